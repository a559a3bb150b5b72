using System.Numerics;

namespace Knockdoll.Platform.Cameras;

/// <summary>What a camera shows: where it is, where it looks, how wide (vertical field of view in degrees).</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Position and field of view lerp, rotation slerps (the shortest way); <paramref name="t"/> is clamped.</summary>
    public static CameraState Blend(in CameraState from, in CameraState to, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        return new CameraState(
            Vector3.Lerp(from.Position, to.Position, t),
            Quaternion.Normalize(Quaternion.Slerp(from.Rotation, to.Rotation, t)),
            from.FieldOfView + (to.FieldOfView - from.FieldOfView) * t);
    }
}

public static class CameraEasing
{
    /// <summary>Ease-in-out (smoothstep): zero slope at both ends, so a blend neither jerks off nor lands with a bump.</summary>
    public static float EaseInOut(float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Fraction of the way to a target that exponential damping covers in <paramref name="dt"/> seconds; 0 damping snaps.</summary>
    public static float DampFactor(float damping, float dt)
    {
        if (!(damping > 0f)) return 1f;
        if (!(dt > 0f)) return 0f;
        return 1f - MathF.Exp(-dt / damping);
    }
}
