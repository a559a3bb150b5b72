using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Enemies;

/// <summary>On an enemy limb collider that can hurt the player: whether a contact with it is an attack right now.</summary>
public sealed class AttackingLimbEnemy : Component
{
    public bool isAttacking;

    /// <summary>The enemy muscle the limb belongs to.</summary>
    public int muscleIndex = -1;
}
