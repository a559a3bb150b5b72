using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.IK;

/// <summary>
/// Limb IK for one fighter's skeleton, solved each frame after animation and after the after-animation hooks
/// (so it sees handles moved there). In order: the body effector shifts the hips, the thigh effectors shift them
/// further, the shoulder effectors turn the chest, then each arm and leg bends its hand or foot toward its effector.
/// Every pull is blended by its effector's position weight; weight 0 leaves the animated pose as it is.
/// </summary>
public sealed class FullBodyIK : Component
{
    private static long creationCounter;

    private readonly IKEffector[] effectors;
    private Skeleton? skeleton;

    // Bend hints in the rig root's frame (x right, y up, z forward): elbows out, back and down; knees forward.
    public Vector3 leftElbowHint = new(-0.45f, -0.6f, -0.65f);
    public Vector3 rightElbowHint = new(0.45f, -0.6f, -0.65f);
    public Vector3 leftKneeHint = new(-0.15f, 0f, 1f);
    public Vector3 rightKneeHint = new(0.15f, 0f, 1f);

    /// <summary>Share of a thigh effector's pull that moves the hips (the other thigh and the legs take the rest).</summary>
    public float thighPull = 0.5f;

    /// <summary>Share of a shoulder effector's pull that the chest turns to follow.</summary>
    public float shoulderPull = 0.5f;

    /// <summary>Largest chest turn, degrees, that the shoulder effectors may cause together.</summary>
    public float maxChestTurn = 35f;

    public FullBodyIK()
    {
        effectors = new IKEffector[Enum.GetValues<EffectorKind>().Length];
        for (int i = 0; i < effectors.Length; i++) effectors[i] = new IKEffector((EffectorKind)i);
    }

    internal long CreationOrder { get; private set; }

    /// <summary>
    /// The skeleton to bend: unless set, the nearest one: on this object or below it, else below its parent, and so on up
    /// (the solver usually sits beside the animated body under the fighter's root).
    /// </summary>
    public Skeleton? Skeleton
    {
        get
        {
            if (skeleton.OrNone() is null && SceneObject is not null)
            {
                skeleton = null;
                for (var t = Transform; t is not null && skeleton is null; t = t.Parent)
                {
                    skeleton = t.SceneObject.GetComponentInChildren<Skeleton>(includeInactive: true);
                }
            }
            return skeleton;
        }
        set => skeleton = value;
    }

    public IReadOnlyList<IKEffector> Effectors => effectors;

    public IKEffector GetEffector(EffectorKind kind) => effectors[(int)kind];

    /// <summary>The bone an effector moves (a limb handle rides on it while its weight is 0); none without a skeleton.</summary>
    public Transform? BoneOf(EffectorKind kind) => Skeleton?.TryGet(IKEffector.BoneOf(kind));

    protected internal override void OnCreate() => CreationOrder = Interlocked.Increment(ref creationCounter);

    protected internal override void OnEnabled() => IKSystem.For(Engine).Add(this);

    protected internal override void OnDisabled() => IKSystem.For(Engine).Remove(this);

    /// <summary>Bends the skeleton toward the effectors (the IK system calls this every frame).</summary>
    public void Solve()
    {
        var sk = Skeleton;
        if (sk is null || !sk.IsComplete) return;
        var frame = sk.RigRoot ?? sk[HumanBone.Hips].Parent;
        var frameRotation = frame?.Rotation ?? Quaternion.Identity;

        ShiftHips(sk);
        TurnChest(sk);
        SolveLimb(sk, EffectorKind.LeftHand, HumanBone.LeftUpperArm, HumanBone.LeftForearm, HumanBone.LeftHand, frameRotation, leftElbowHint);
        SolveLimb(sk, EffectorKind.RightHand, HumanBone.RightUpperArm, HumanBone.RightForearm, HumanBone.RightHand, frameRotation, rightElbowHint);
        SolveLimb(sk, EffectorKind.LeftFoot, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, frameRotation, leftKneeHint);
        SolveLimb(sk, EffectorKind.RightFoot, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, frameRotation, rightKneeHint);
    }

    private void ShiftHips(Skeleton sk)
    {
        var hips = sk[HumanBone.Hips];
        var shift = Vector3.Zero;
        var body = effectors[(int)EffectorKind.Body];
        if (body.PositionWeight > 0f) shift += (body.Goal() - hips.Position) * body.PositionWeight;
        shift += ThighShift(sk, EffectorKind.LeftThigh, hips.Position + shift);
        shift += ThighShift(sk, EffectorKind.RightThigh, hips.Position + shift);
        if (shift != Vector3.Zero && IsFinite(shift)) hips.Position += shift;
    }

    private Vector3 ThighShift(Skeleton sk, EffectorKind kind, Vector3 hipsAfter)
    {
        var e = effectors[(int)kind];
        if (e.PositionWeight <= 0f) return Vector3.Zero;
        var hips = sk[HumanBone.Hips];
        var thigh = sk[e.Bone].Position + (hipsAfter - hips.Position);
        return (e.Goal() - thigh) * (e.PositionWeight * thighPull);
    }

    private void TurnChest(Skeleton sk)
    {
        var left = effectors[(int)EffectorKind.LeftShoulder];
        var right = effectors[(int)EffectorKind.RightShoulder];
        if (left.PositionWeight <= 0f && right.PositionWeight <= 0f) return;
        var chest = sk[HumanBone.Chest];
        var pivot = chest.Position;
        var up = chest.Up;
        var turn = Quaternion.Identity;
        foreach (var e in (ReadOnlySpan<IKEffector>)[left, right])
        {
            if (e.PositionWeight <= 0f) continue;
            var from = Vector3.Transform(sk[e.Bone].Position - pivot, turn);
            var to = Vector3.Lerp(pivot + from, e.Goal(), e.PositionWeight * shoulderPull) - pivot;
            // Mostly a twist about the spine (one shoulder forward, the other back), then whatever lean is left.
            var twist = VectorMath.FromToRotation(VectorMath.ProjectOnPlane(from, up), VectorMath.ProjectOnPlane(to, up));
            var lean = VectorMath.FromToRotation(Vector3.Transform(from, twist), to);
            turn = lean * twist * turn;
        }
        float angle = 2f * MathF.Acos(System.Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * Euler.RAD_TO_DEG;
        if (angle > maxChestTurn && angle > 1e-4f) turn = Quaternion.Slerp(Quaternion.Identity, turn, maxChestTurn / angle);
        chest.Rotation = turn * chest.Rotation;
    }

    private void SolveLimb(Skeleton sk, EffectorKind kind, HumanBone upper, HumanBone middle, HumanBone end, Quaternion frame, Vector3 hint)
    {
        var e = effectors[(int)kind];
        if (e.PositionWeight <= 0f) return;
        TwoBoneIK.Solve(sk[upper], sk[middle], sk[end], e.Goal(), e.PositionWeight, Vector3.Transform(hint, frame));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
