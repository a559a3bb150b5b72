using System.Numerics;
using Jitter2.Collision.Shapes;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="RigidBody"/> on its object or above it;
/// without one it is a static collider that follows its transform. Its pose relative to its body is taken when it is attached.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 center;
    private Quaternion localRotation = Quaternion.Identity;
    private bool pickingOnly;
    private float friction = 0.8f;
    private float restitution;

    /// <summary>Offset of the shape from its object, in the object's frame.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; Rebuild(); }
    }

    /// <summary>Rotation of the shape in its object's frame (capsules run along the rotated y axis).</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Rebuild(); }
    }

    /// <summary>Answers ray casts only: never touches, never pushes, has no mass.</summary>
    public bool PickingOnly
    {
        get => pickingOnly;
        set { if (pickingOnly == value) return; pickingOnly = value; Rebuild(); }
    }

    /// <summary>Friction coefficient. The physics library keeps friction per body: a body uses its first collider's values.</summary>
    public float Friction
    {
        get => friction;
        set { friction = value; World?.RefreshMaterial(this); }
    }

    public float Restitution
    {
        get => restitution;
        set { restitution = value; World?.RefreshMaterial(this); }
    }

    /// <summary>The rigid body this collider moves with; none for a free-standing static collider.</summary>
    public RigidBody? AttachedBody { get; internal set; }

    internal RigidBodyShape? Shape { get; set; }

    /// <summary>The physics-library body carrying the shape (the owner's, or a private static one).</summary>
    internal Jitter2.Dynamics.RigidBody? Host { get; set; }

    internal bool OwnsHost { get; set; }

    internal PhysicsWorld? World { get; set; }

    /// <summary>When it first joined its world (1 = first): a stable order for its contacts, whatever ids the library hands out.</summary>
    internal long Ordinal { get; set; }

    /// <summary>Shape pose in its host body's frame, as attached.</summary>
    internal Vector3 HostOffset { get; set; }

    internal Quaternion HostRotation { get; set; } = Quaternion.Identity;

    /// <summary>Builds the shape in the collider's own frame, sized by the object's world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Geometry changed: rebuild the shape where it lives.</summary>
    protected void Rebuild()
    {
        if (World is not null) World.ReattachCollider(this);
    }

    protected internal override void OnEnabled() => PhysicsWorld.For(Engine).AttachCollider(this);

    protected internal override void OnDisabled() => World?.DetachCollider(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(MathF.Max(1e-3f, radius * MaxAbs(scale)));
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full extents along the object's axes.</summary>
    public Vector3 Size
    {
        get => size;
        set { size = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        return new BoxShape(MathF.Max(1e-3f, s.X), MathF.Max(1e-3f, s.Y), MathF.Max(1e-3f, s.Z));
    }
}

public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set { radius = value; Rebuild(); }
    }

    /// <summary>Full length along the local y axis, caps included.</summary>
    public float Height
    {
        get => height;
        set { height = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = MathF.Max(1e-3f, radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = height * MathF.Abs(scale.Y);
        // The library's capsule length excludes the caps.
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}
