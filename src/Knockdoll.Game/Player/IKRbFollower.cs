using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Players;

/// <summary>
/// A limb handle's follower body: a weightless rigid body that chases its handle every physics step at a speed from
/// the distance. The limb's IK effector targets this body, so the limb trails the finger with some inertia.
/// </summary>
public sealed class IKRbFollower : Component
{
    public bool isFollowing;

    /// <summary>World units per second at a speed factor of 1.</summary>
    public float baseSpeed = 1f;

    public RigidBody? rb;
#pragma warning disable IDE1006 // the designers' name
    public Transform? targerToFollow;
#pragma warning restore IDE1006

    /// <summary>Speed factor from the distance to the handle.</summary>
    public Curve? velocityFromDistance;

    protected override void OnFirstActive()
    {
        isFollowing = true;
        rb = GetComponent<RigidBody>();
    }

    protected override void OnPhysicsStep()
    {
        if (!isFollowing || rb is null || targerToFollow is null) return;
        var d = targerToFollow.Position - rb.Position;
        float m = d.Length();
        rb.Velocity = m > 0f ? d / m * (baseSpeed * Player.Evaluate(velocityFromDistance, m)) : Vector3.Zero;
    }

    public void SetFollowing(bool on) => isFollowing = on;

    /// <summary>Puts the body at <paramref name="position"/> at rest (the handle was placed).</summary>
    public void SetPosition(Vector3 position)
    {
        var body = rb ?? GetComponent<RigidBody>();
        if (body is not null && body.IsActiveAndEnabled) body.Teleport(position, body.Rotation);
        else Transform.Position = position;
    }
}
