using System.Numerics;

namespace Knockdoll.Platform.Math;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = VectorMath.SafeNormalize(direction);
    }

    public Vector3 Origin { get; }

    /// <summary>Unit length (zero only when built from a zero vector).</summary>
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to the plane, or null when the ray runs parallel to it or away from it.</summary>
    public float? IntersectPlane(Vector3 planePoint, Vector3 planeNormal)
    {
        float denom = Vector3.Dot(planeNormal, Direction);
        if (MathF.Abs(denom) < 1e-8f) return null;
        float t = Vector3.Dot(planePoint - Origin, planeNormal) / denom;
        return t >= 0f ? t : null;
    }
}
