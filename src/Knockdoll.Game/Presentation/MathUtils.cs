using System.Numerics;

namespace Knockdoll.Game.Presentation;

public static class MathUtils
{
    /// <summary>Degrees per radian, as the nearest float to 180/pi.</summary>
    public const float RAD_TO_DEG = 57.29578f;

    /// <summary>
    /// Signed angle in degrees (-180 to 180) of <paramref name="v"/> around <paramref name="axis"/>, measured from
    /// <paramref name="forward"/>, positive towards the right (right = forward x axis when clockwise, axis x forward otherwise).
    /// </summary>
    public static float AngleOffAroundAxis(Vector3 v, Vector3 forward, Vector3 axis, bool clockwise)
    {
        Vector3 right;
        Vector3 f;
        if (clockwise)
        {
            right = Vector3.Cross(forward, axis);
            f = Vector3.Cross(axis, right);
        }
        else
        {
            right = Vector3.Cross(axis, forward);
            f = Vector3.Cross(right, axis);
        }
        return MathF.Atan2(Vector3.Dot(v, right), Vector3.Dot(v, f)) * RAD_TO_DEG;
    }
}
