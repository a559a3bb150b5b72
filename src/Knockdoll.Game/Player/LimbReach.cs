using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.IK;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Players;

/// <summary>
/// Lets the whole fighter follow a limb dragged beyond its reach: each frame after animation, the hand or foot effector
/// whose goal lies furthest beyond its limb's length from its shoulder or hip pulls the hips towards it, through the
/// solver's body effector. A fist dragged onto the opponent's face makes the fighter lunge.
/// </summary>
public sealed class LimbReach : Component
{
    /// <summary>Share of a hand's overshoot that moves the hips.</summary>
    public float handPull = 1f;

    /// <summary>Share of a foot's overshoot that moves the hips.</summary>
    public float footPull = 0.5f;

    /// <summary>Share of a limb's length it may stretch before it pulls (a limb never quite straightens).</summary>
    public float slack = 0.97f;

    /// <summary>Largest shift of the hips, world units.</summary>
    public float maxShift = 1.1f;

    /// <summary>Share of the pull's vertical part the hips follow (0: the hips only travel over the ground).</summary>
    public float verticalShare = 0.15f;

    public FullBodyIK? solver;

    private readonly float[] lengths = new float[4];
    private bool measured;

    private static readonly (EffectorKind Kind, HumanBone Upper, HumanBone Middle, HumanBone End)[] limbs =
    [
        (EffectorKind.RightHand, HumanBone.RightUpperArm, HumanBone.RightForearm, HumanBone.RightHand),
        (EffectorKind.LeftHand, HumanBone.LeftUpperArm, HumanBone.LeftForearm, HumanBone.LeftHand),
        (EffectorKind.RightFoot, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
        (EffectorKind.LeftFoot, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
    ];

    /// <summary>The hips shift asked for in the last frame.</summary>
    public Vector3 LastShift { get; private set; }

    protected override void OnAfterAnimation()
    {
        var ik = solver ??= GetComponent<FullBodyIK>();
        var sk = ik?.Skeleton;
        if (ik is null || sk is null || !sk.IsComplete) return;
        if (!measured) Measure(sk);
        // The limb stretched furthest past its reach leads the body; the others do not hold it back (their handles
        // come along by the fighter's following rules instead).
        var shift = Vector3.Zero;
        float best = 0f;
        for (int i = 0; i < limbs.Length; i++)
        {
            var (kind, upper, _, _) = limbs[i];
            var e = ik.GetEffector(kind);
            if (e.PositionWeight <= 0f) continue;
            var goal = e.Target is { } t && !t.SceneObject.IsDestroyed ? t.Position : e.Position;
            var d = goal - sk[upper].Position;
            float m = d.Length();
            float pull = (m - lengths[i] * slack) * (i < 2 ? handPull : footPull) * e.PositionWeight;
            if (pull <= best || !(m > 0f)) continue;
            best = pull;
            shift = d / m * pull;
        }
        shift.Y *= verticalShare;
        float s = shift.Length();
        if (s > maxShift && s > 0f) shift *= maxShift / s;
        if (!float.IsFinite(shift.X + shift.Y + shift.Z)) shift = Vector3.Zero;
        LastShift = shift;
        var body = ik.GetEffector(EffectorKind.Body);
        body.Target = null;
        if (shift == Vector3.Zero)
        {
            body.PositionWeight = 0f;
            return;
        }
        body.Position = sk[HumanBone.Hips].Position + shift;
        body.PositionWeight = 1f;
    }

    private void Measure(Skeleton sk)
    {
        for (int i = 0; i < limbs.Length; i++)
        {
            var (_, upper, middle, end) = limbs[i];
            lengths[i] = Vector3.Distance(sk[upper].Position, sk[middle].Position) + Vector3.Distance(sk[middle].Position, sk[end].Position);
        }
        measured = true;
    }
}
