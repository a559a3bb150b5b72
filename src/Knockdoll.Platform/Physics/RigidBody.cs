using System.Numerics;
using Jitter2.Dynamics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Physics;

public enum RigidBodyMode
{
    /// <summary>Moved by forces, contacts and joints; writes its pose to its transform after each step.</summary>
    Dynamic,
    /// <summary>Follows its transform, pushing what it meets, unmoved by anything.</summary>
    Kinematic,
    /// <summary>Never moves (teleports excepted).</summary>
    Static,
}

/// <summary>
/// A simulated body. Colliders on its object and below it (up to another rigid body) give it its shape;
/// <see cref="Mass"/> gives its mass whatever the shapes' volume.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private RigidBodyMode mode = RigidBodyMode.Dynamic;
    private bool useGravity = true;
    private bool ccd;
    private bool canSleep = true;
    private float drag;
    private float angularDrag = 0.05f;
    private int collisionGroup;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    internal Jitter2.Dynamics.RigidBody? Body { get; private set; }

    internal PhysicsWorld? World { get; private set; }

    internal bool Parked { get; private set; }

    /// <summary>Velocity at the start of the current step (contacts report relative velocity from it).</summary>
    internal Vector3 StepStartVelocity { get; set; }

    internal float AppliedDt { get; set; }

    /// <summary>Set once a refused or limited value on this body was logged: one warning per body, however often it recurs.</summary>
    internal bool Warned { get; private set; }

    internal int HierarchyDepth { get; set; }

    /// <summary>Attached, enabled colliders that give this body its shape (picking colliders excluded).</summary>
    internal List<Collider> Colliders { get; } = new();

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Warn($"Physics: mass {value} refused on '{Name}' (a mass is a positive number).");
                return;
            }
            mass = value;
            World?.RefreshMass(this);
        }
    }

    public RigidBodyMode Mode
    {
        get => mode;
        set
        {
            if (mode == value) return;
            mode = value;
            World?.ApplyMode(this);
        }
    }

    public bool IsKinematic
    {
        get => mode == RigidBodyMode.Kinematic;
        set => Mode = value ? RigidBodyMode.Kinematic : RigidBodyMode.Dynamic;
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Body is not null) Body.AffectedByGravity = value; }
    }

    /// <summary>
    /// Continuous collision for small fast bodies (hands, feet, props, bullets), in the steps in which the body moves
    /// fast enough to need it (<see cref="PhysicsSettings.CcdMinTravel"/>).
    /// </summary>
    public bool ContinuousCollision
    {
        get => ccd;
        set { ccd = value; if (!value && Body is not null) Body.EnableCcd = false; }
    }

    /// <summary>Whether the two poses below are those of this body's last step (drawing interpolates between them).</summary>
    internal bool HasStepPoses { get; set; }

    /// <summary>The transform's pose just before the last step wrote it.</summary>
    internal Vector3 PreviousPosition { get; set; }

    internal Quaternion PreviousRotation { get; set; }

    /// <summary>The transform's pose as the last step left it.</summary>
    internal Vector3 SteppedPosition { get; set; }

    internal Quaternion SteppedRotation { get; set; }

    /// <summary>Farthest a point of the body's shapes lies from its centre, metres (how far its spin carries a surface).</summary>
    internal float Reach { get; set; }

    /// <summary>Whether the body may fall asleep when at rest. Fighters stay awake while they fight.</summary>
    public bool CanSleep
    {
        get => canSleep;
        set { canSleep = value; World?.ApplySleep(this); }
    }

    /// <summary>Linear velocity lost per second (as a rate: v' = v e^(-drag t)).</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); AppliedDt = 0f; }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); AppliedDt = 0f; }
    }

    /// <summary>Bodies sharing a non-zero group never touch each other (the parts of one fighter).</summary>
    public int CollisionGroup
    {
        get => collisionGroup;
        set { collisionGroup = value; if (Body?.Tag is BodyTag t) t.Group = value; }
    }

    public Vector3 Position
    {
        get => Body is null ? Transform.Position : Body.Position.ToV();
        set
        {
            if (!IsFinite(value, "position") || !InWorld(value, "position")) return;
            Transform.Position = value;
            if (Body is not null) World!.SetBodyPose(this, value, Rotation);
        }
    }

    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Orientation.ToQ();
        set
        {
            Transform.Rotation = value;
            if (Body is not null) World!.SetBodyPose(this, Position, value);
        }
    }

    public Vector3 Velocity
    {
        get => Body is null || Parked ? pendingVelocity : Body.Velocity.ToV();
        set
        {
            if (!IsFinite(value, "velocity")) return;
            value = Limited(value, World?.Settings.MaxSpeed, "speed", "m/s");
            pendingVelocity = value;
            if (Body is not null && !Parked && mode != RigidBodyMode.Static) Body.Velocity = value.ToJ();
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body is null || Parked ? pendingAngularVelocity : Body.AngularVelocity.ToV();
        set
        {
            if (!IsFinite(value, "angular velocity")) return;
            value = Limited(value, World?.Settings.MaxAngularSpeed, "spin", "rad/s");
            pendingAngularVelocity = value;
            if (Body is not null && !Parked && mode != RigidBodyMode.Static) Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>A non-finite value is refused (once reported), so one bad caller cannot poison the world.</summary>
    private bool IsFinite(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        Warn($"Physics: {what} {v} refused on '{Name}'.");
        return false;
    }

    /// <summary>A dynamic body's velocity above the world's limit is cut to it (once reported).</summary>
    private Vector3 Limited(Vector3 v, float? limit, string what, string unit)
    {
        if (limit is not float max || mode != RigidBodyMode.Dynamic) return v;
        float length = v.Length();
        if (length <= max) return v;
        Warn($"Physics: {what} {length:G4} {unit} on '{Name}' cut to the limit of {max:G4} {unit}.");
        return v * (max / length);
    }

    /// <summary>A position beyond the world's limit is refused (once reported): the body stays where it is.</summary>
    private bool InWorld(Vector3 p, string what)
    {
        if (World is not { } world || PhysicsWorld.Inside(p, world.Settings.WorldLimit)) return true;
        Warn($"Physics: {what} {p} on '{Name}' is beyond the world's {world.Settings.WorldLimit:G4} m; refused.");
        return false;
    }

    internal void Warn(string message)
    {
        if (Warned) return;
        Warned = true;
        Diagnostics.Log.Warning(message);
    }

    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>Moves the body at once (before the next step), with no velocity and without sweeping through what lies between.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (!IsFinite(position, "teleport position") || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) return;
        if (!InWorld(position, "teleport position")) return;
        Transform.SetPositionAndRotation(position, rotation);
        pendingVelocity = Vector3.Zero;
        pendingAngularVelocity = Vector3.Zero;
        if (Body is null) return;
        World!.SetBodyPose(this, position, rotation);
        if (mode != RigidBodyMode.Static && !Parked)
        {
            Body.Velocity = default;
            Body.AngularVelocity = default;
        }
    }

    public void AddImpulse(Vector3 impulse)
    {
        if (Body is null || Parked || mode != RigidBodyMode.Dynamic || !IsFinite(impulse, "impulse")) return;
        var j = impulse.ToJ();
        Body.ApplyImpulse(j, true);
    }

    public void AddImpulseAtPoint(Vector3 impulse, Vector3 worldPoint)
    {
        if (Body is null || Parked || mode != RigidBodyMode.Dynamic || !IsFinite(impulse, "impulse") || !IsFinite(worldPoint, "impulse point")) return;
        var j = impulse.ToJ();
        var p = worldPoint.ToJ();
        Body.ApplyImpulse(j, p, true);
    }

    public void AddForce(Vector3 force)
    {
        if (Body is null || Parked || mode != RigidBodyMode.Dynamic || !IsFinite(force, "force")) return;
        var f = force.ToJ();
        Body.AddForce(f, true);
    }

    public void WakeUp()
    {
        if (Body is not null && !Parked && mode != RigidBodyMode.Static) Body.SetActivationState(true);
    }

    internal void Bind(PhysicsWorld world, Jitter2.Dynamics.RigidBody body)
    {
        World = world;
        Body = body;
    }

    internal void Unbind()
    {
        World = null;
        Body = null;
        Colliders.Clear();
    }

    internal void SetParked(bool parked)
    {
        Parked = parked;
        // A body parks at rest; velocities set while it waits are applied when it comes back.
        if (parked)
        {
            pendingVelocity = Vector3.Zero;
            pendingAngularVelocity = Vector3.Zero;
        }
    }

    internal Vector3 PendingVelocity => pendingVelocity;

    internal Vector3 PendingAngularVelocity => pendingAngularVelocity;

    internal MotionType MotionTypeForMode => mode switch
    {
        RigidBodyMode.Kinematic => MotionType.Kinematic,
        RigidBodyMode.Static => MotionType.Static,
        _ => MotionType.Dynamic,
    };

    protected internal override void OnCreate() => PhysicsWorld.For(Engine).AddBody(this);

    protected internal override void OnEnabled()
    {
        if (World is not null && Parked) World.UnparkBody(this);
    }

    protected internal override void OnDisabled()
    {
        if (World is not null && !IsDestroyed) World.ParkBody(this);
    }

    protected internal override void OnDestroyed() => World?.RemoveBody(this);
}

/// <summary>What the physics library's body carries back to us.</summary>
internal sealed class BodyTag
{
    public BodyTag(RigidBody? owner, Collider? ghostOf)
    {
        Owner = owner;
        GhostOf = ghostOf;
        Group = owner?.CollisionGroup ?? 0;
    }

    public RigidBody? Owner { get; }

    /// <summary>Set when the body is a private static host of one collider (free-standing or picking).</summary>
    public Collider? GhostOf { get; }

    public bool PickingOnly => GhostOf is { PickingOnly: true };

    public int Group { get; set; }
}
