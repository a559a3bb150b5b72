using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.IK;

/// <summary>The body parts a full-body IK solver can pull.</summary>
public enum EffectorKind
{
    Body,
    LeftShoulder,
    RightShoulder,
    LeftThigh,
    RightThigh,
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}

/// <summary>One pull of the solver: a target and how strongly the body part goes there.</summary>
public sealed class IKEffector
{
    private float positionWeight;

    internal IKEffector(EffectorKind kind) => Kind = kind;

    public EffectorKind Kind { get; }

    /// <summary>Where the part is pulled to; without one, <see cref="Position"/> is used.</summary>
    public Transform? Target { get; set; }

    /// <summary>The goal in world space when there is no target (kept equal to the target's position while there is one).</summary>
    public Vector3 Position { get; set; }

    /// <summary>0 leaves the animated pose alone, 1 puts the part on the target (when it can reach).</summary>
    public float PositionWeight
    {
        get => positionWeight;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{Kind} effector weight is not a number");
            positionWeight = System.Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The bone this effector moves: the hips for the body, the upper limb bone for a shoulder or thigh, else the hand or foot.</summary>
    public HumanBone Bone => BoneOf(Kind);

    public static HumanBone BoneOf(EffectorKind kind) => kind switch
    {
        EffectorKind.Body => HumanBone.Hips,
        EffectorKind.LeftShoulder => HumanBone.LeftUpperArm,
        EffectorKind.RightShoulder => HumanBone.RightUpperArm,
        EffectorKind.LeftThigh => HumanBone.LeftUpperLeg,
        EffectorKind.RightThigh => HumanBone.RightUpperLeg,
        EffectorKind.LeftHand => HumanBone.LeftHand,
        EffectorKind.RightHand => HumanBone.RightHand,
        EffectorKind.LeftFoot => HumanBone.LeftFoot,
        EffectorKind.RightFoot => HumanBone.RightFoot,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    internal Vector3 Goal()
    {
        var t = Target.OrNoneTransform();
        if (t is not null) Position = t.Position;
        return Position;
    }

    public override string ToString() => $"{Kind} ({positionWeight:0.###})";
}

internal static class TransformLiveness
{
    public static Transform? OrNoneTransform(this Transform? t) => t is null || t.SceneObject.IsDestroyed ? null : t;
}
