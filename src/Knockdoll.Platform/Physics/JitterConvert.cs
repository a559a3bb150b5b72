/*
 * Copies components between System.Numerics and Jitter2 types: vectors pass through unchanged,
 * while rotations are rescaled to unit length in both directions.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Knockdoll.Platform.Physics;

/// <summary>Conversions between our vector types and the physics library's.</summary>
internal static class JitterConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q)
    {
        // Only length changes, so (0, 0, 0, 2) reaches the library as (0, 0, 0, 1).
        var n = Quaternion.Normalize(q);
        return new JQuaternion(n.X, n.Y, n.Z, n.W);
    }

    public static Quaternion ToQ(this JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
}
