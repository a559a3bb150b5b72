using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.IK;

/// <summary>
/// Analytic two-bone limb IK (upper bone, middle bone, end): the end goes to the goal when it can reach,
/// the limb lies straight along the line to the goal when it cannot.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>Below this bend (sine of the upper bone's angle off the goal line) the hint decides the bend plane.</summary>
    private const float HINT_BIAS = 0.15f;

    /// <summary>
    /// Bends the limb so its end moves toward <paramref name="target"/> by <paramref name="weight"/> (a blend of the
    /// end's present position and the target). The limb keeps the bend plane it has when clearly bent, else bends
    /// toward <paramref name="bendHint"/> (a world direction the middle joint should point to). The end bone keeps its local rotation.
    /// </summary>
    public static void Solve(Transform upper, Transform middle, Transform end, Vector3 target, float weight, Vector3 bendHint)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(middle);
        ArgumentNullException.ThrowIfNull(end);
        if (!(weight > 0f) || !float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return;
        weight = MathF.Min(weight, 1f);

        var a = upper.Position;
        var b = middle.Position;
        var c = end.Position;
        var goal = Vector3.Lerp(c, target, weight);
        float l1 = Vector3.Distance(a, b);
        float l2 = Vector3.Distance(b, c);
        var toGoal = goal - a;
        float dist = toGoal.Length();
        if (dist < 1e-5f || l1 < 1e-5f || l2 < 1e-5f) return;
        var dir = toGoal / dist;

        var pole = BendDirection(a, b, c, l1, dir, bendHint);
        float reachMax = (l1 + l2) * 0.99999f;
        float reachMin = MathF.Abs(l1 - l2) + 1e-4f;
        float d = System.Math.Clamp(dist, reachMin, reachMax);
        float cosA = System.Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var elbow = a + dir * (l1 * cosA) + pole * (l1 * sinA);

        upper.Rotation = VectorMath.FromToRotation(b - a, elbow - a) * upper.Rotation;
        var endNow = end.Position;
        var endGoal = a + dir * d;
        middle.Rotation = VectorMath.FromToRotation(endNow - elbow, endGoal - elbow) * middle.Rotation;
    }

    private static Vector3 BendDirection(Vector3 a, Vector3 b, Vector3 c, float l1, Vector3 dir, Vector3 hint)
    {
        // The present bend: where the middle joint sits off the line from the root to the end.
        var limbLine = VectorMath.SafeNormalize(c - a);
        var bend = limbLine == Vector3.Zero ? Vector3.Zero : VectorMath.ProjectOnPlane(b - a, limbLine) / l1;
        var bent = VectorMath.ProjectOnPlane(bend, dir);
        var hintPerp = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(hint, dir));
        var pole = VectorMath.SafeNormalize(bent + hintPerp * HINT_BIAS);
        if (pole != Vector3.Zero) return pole;
        // Goal straight along the hint and the limb straight: any side will do.
        var side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(side);
    }
}
