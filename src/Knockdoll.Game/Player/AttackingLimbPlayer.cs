using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Players;

/// <summary>On an attacking or defending limb of the player's ragdoll: the handle that drives that limb, so a contact can be traced to it.</summary>
public sealed class AttackingLimbPlayer : Component
{
    public IKTargetInterface? targetIK;
}
