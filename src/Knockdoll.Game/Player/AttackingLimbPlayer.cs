using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Ragdoll;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Players;

/// <summary>On an attacking or defending limb of the player's ragdoll: the handle that drives that limb, so a contact can be traced to it.</summary>
public sealed class AttackingLimbPlayer : Component
{
    public IKTargetInterface? targetIK;

    private Muscle? muscle;

    /// <summary>
    /// The mass behind a blow of this limb: its body and the bodies up its chain to the trunk (fist, forearm, upper
    /// arm; foot, shin, thigh), times <paramref name="armShare"/> for an arm and <paramref name="legShare"/> for a leg.
    /// </summary>
    public float EffectiveMass(float armShare, float legShare)
    {
        muscle ??= GetComponent<Muscle>();
        if (muscle is null) return 0f;
        bool arm = muscle.Bone is HumanBone.LeftHand or HumanBone.RightHand or HumanBone.LeftForearm or HumanBone.RightForearm
            or HumanBone.LeftUpperArm or HumanBone.RightUpperArm;
        float mass = 0f;
        for (var m = muscle; m is not null && m.Bone is not (HumanBone.Hips or HumanBone.Chest or HumanBone.Head); m = m.Parent) mass += m.Body.Mass;
        return mass * (arm ? armShare : legShare);
    }
}
