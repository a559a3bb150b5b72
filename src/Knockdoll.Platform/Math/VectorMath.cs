/*
 * Vector and quaternion helpers for a frame with x right, y up and z forward. They are stateless,
 * and the interpolations share Clamp01, so a parameter outside 0 to 1 holds the end value. The
 * rotation builders pass directions through SafeNormalize first and answer identity when one has
 * no usable length.
 */
using System.Numerics;

namespace Knockdoll.Platform.Math;

public static class VectorMath
{
    public static Vector3 Forward => Vector3.UnitZ;
    public static Vector3 Up => Vector3.UnitY;
    public static Vector3 Right => Vector3.UnitX;

    /// <summary>Normalise, answering zero for a zero or tiny vector.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector3 Project(Vector3 v, Vector3 onto)
    {
        float sq = onto.LengthSquared();
        // Dividing by the squared length lets onto have any non-zero length: (3,4,0) onto (2,0,0)
        // gives 6 / 4 = 1.5 times onto, which is (3,0,0).
        return sq < float.Epsilon ? Vector3.Zero : onto * (Vector3.Dot(v, onto) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>1 for x &gt;= 0, else -1.</summary>
    public static float Sign(float x) => x >= 0f ? 1f : -1f;

    /// <summary>
    /// NaN fails both comparisons and comes back as NaN.
    /// </summary>
    public static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>Normalised linear interpolation with a clamped parameter.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Clamp01(t);
        // A quaternion and its negation are the same rotation; flipping b on a negative dot blends
        // along the shorter arc.
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = SafeNormalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        // The operand order sets the handedness: up (y) cross forward (z) gives right (+x), and
        // forward cross right below gives up again.
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // forward parallel to up: pick any perpendicular right
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns: right, up, forward
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    /// <summary>Shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = SafeNormalize(from);
        var b = SafeNormalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        // For opposite directions the cross product vanishes and gives no axis, so a half turn
        // about some perpendicular is used. X serves to find it unless a lies along X, when Y
        // does.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // The cross product has length sin and d is cos of the angle, so normalising (c, 1 + d)
        // yields the half-angle quaternion. From x to y, (0,0,1,1) becomes about
        // (0,0,0.707,0.707), a 90 degree turn about z.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
