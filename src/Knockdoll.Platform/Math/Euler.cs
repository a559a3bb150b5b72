using System.Numerics;

namespace Knockdoll.Platform.Math;

/// <summary>
/// Euler angles in degrees. Frame: y up, forward +z, right +x.
/// Order: rotate about z, then x, then y (q = Ry * Rx * Rz). Every rotation authored in data goes through here.
/// </summary>
public static class Euler
{
    public const float DEG_TO_RAD = MathF.PI / 180f;
    public const float RAD_TO_DEG = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion ToQuaternion(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * DEG_TO_RAD);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * DEG_TO_RAD);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * DEG_TO_RAD);
        // Hamilton product: rightmost applies first.
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Inverse of <see cref="ToQuaternion(Vector3)"/>: angles in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix columns for q = Ry Rx Rz; m12 = -sin(x)
        float sinX = -2f * (q.Y * q.Z - q.W * q.X);
        sinX = System.Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            // Gimbal lock: fold z into y.
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        return new Vector3(Wrap(x * RAD_TO_DEG), Wrap(y * RAD_TO_DEG), Wrap(z * RAD_TO_DEG));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        return deg >= 359.9995f ? 0f : deg;
    }
}
