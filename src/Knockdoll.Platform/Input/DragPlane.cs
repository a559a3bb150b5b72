using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Input;

/// <summary>
/// The plane an object is dragged along: the local XY plane of this object's transform (normal = its forward),
/// with clamps (unbounded by default) on the plane coordinates (the transform's local X and Y).
/// Always reads the transform's current world pose, so a plane that moves, turns or is re-parented
/// carries the drag along with it.
/// </summary>
public sealed class DragPlane : Component
{
    // Unbounded unless set; the content sets the reach of each plane.
    public float MinX { get; set; } = float.NegativeInfinity;
    /// <summary>Settable at run time (a fighter overrides its planes' reach at creation).</summary>
    public float MaxX { get; set; } = float.PositiveInfinity;
    public float MinY { get; set; } = float.NegativeInfinity;
    public float MaxY { get; set; } = float.PositiveInfinity;

    public Vector3 Point => Transform.Position;

    public Vector3 Normal => Transform.Forward;

    /// <summary>Plane coordinates (local X, Y) of the point where <paramref name="ray"/> meets the plane, from either side.</summary>
    public bool Raycast(in Ray ray, out Vector2 planePoint)
    {
        planePoint = default;
        var t = ray.IntersectPlane(Point, Normal);
        if (t is null) return false;
        planePoint = ToPlane(ray.GetPoint(t.Value));
        return true;
    }

    /// <summary>A world point in plane coordinates (its distance off the plane is dropped).</summary>
    public Vector2 ToPlane(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>The world point on the plane at <paramref name="planePoint"/>.</summary>
    public Vector3 ToWorld(Vector2 planePoint) => Transform.TransformPoint(new Vector3(planePoint, 0f));

    /// <summary>Applies the clamps. A minimum above its maximum pins the coordinate to the maximum.</summary>
    public Vector2 Clamp(Vector2 planePoint)
    {
        return new Vector2(ClampOne(planePoint.X, MinX, MaxX), ClampOne(planePoint.Y, MinY, MaxY));
    }

    // NaN bounds are ignored rather than poisoning the position.
    private static float ClampOne(float v, float min, float max)
    {
        if (v < min) v = min;
        if (v > max) v = max;
        return v;
    }
}
