namespace Knockdoll.Game.Enemies;

/// <summary>How the strength of a blow on an enemy is measured.</summary>
public enum DamageInputCalculationMode
{
    /// <summary>The length of the contact's impulse (N s).</summary>
    CollisionImpulse = 0,

    /// <summary>How far the striking limb handle runs ahead of the limb it drives.</summary>
    TargetLimbOffset = 1,

    /// <summary>
    /// The striker's swing: the player's limb's peak closing speed in the last moments times its effective mass
    /// (N s), or the contact impulse when that reads more. Props and bullets keep their impulse.
    /// </summary>
    LimbSwing = 2,
}
