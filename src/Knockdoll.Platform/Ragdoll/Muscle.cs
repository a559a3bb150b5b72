using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Ragdoll;

/// <summary>
/// One body part of a ragdoll: a rigid body pinned toward its animated bone and turned by its joint's muscle.
/// Sits on the body's object and passes the body's contacts to its ragdoll controller.
/// </summary>
public sealed class Muscle : Component, IContactListener
{
    private float pinWeightMultiplier = 1f;
    private float muscleWeightMultiplier = 1f;

    public int Index { get; internal set; }

    public HumanBone Bone { get; internal set; }

    public RagdollController Controller { get; internal set; } = null!;

    public RigidBody Body { get; internal set; } = null!;

    /// <summary>The muscle this one hangs on; none for the hips.</summary>
    public Muscle? Parent { get; internal set; }

    /// <summary>Scales the ragdoll's pin weight for this muscle: 0 lets it hang loose, 1 pins it fully. Above 1 is allowed.</summary>
    public float PinWeightMultiplier
    {
        get => pinWeightMultiplier;
        set => pinWeightMultiplier = Sanitize(value);
    }

    /// <summary>Scales the ragdoll's muscle weight for this muscle's joint drive. Above 1 is allowed.</summary>
    public float MuscleWeightMultiplier
    {
        get => muscleWeightMultiplier;
        set => muscleWeightMultiplier = Sanitize(value);
    }

    public Collider? Collider { get; internal set; }

    public float MaxTorque { get; internal set; }

    internal PositionDrive? Pin { get; set; }

    internal OrientationDrive? Drive { get; set; }

    internal PhysicsJoint? Joint { get; set; }

    public void OnContact(in Contact contact)
    {
        if (Controller is not null) Controller.HandleMuscleContact(Index, in contact);
    }

    internal static float Sanitize(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}

/// <summary>A contact on one of a ragdoll's muscles, as handed to its puppet behaviours.</summary>
public readonly struct MuscleCollision
{
    public MuscleCollision(int muscleIndex, in Contact collision)
    {
        MuscleIndex = muscleIndex;
        Collision = collision;
    }

    /// <summary>0 to 14 for body muscles, above 14 for prop muscles.</summary>
    public int MuscleIndex { get; }

    public Contact Collision { get; }

    public bool IsStay => Collision.IsStay;
}
