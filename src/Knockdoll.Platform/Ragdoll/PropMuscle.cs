using System.Numerics;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Ragdoll;

/// <summary>
/// A hand's grip: holds at most one prop. Setting <see cref="CurrentProp"/> attaches the prop to the hand
/// (welded to the hand's body and parented to this object) and raises the pick-up event; setting none releases
/// it as a free body and raises the drop event.
/// </summary>
public sealed class PropMuscle : Component
{
    private RagdollProp? currentProp;
    private FixedJoint? weld;
    private int savedGroup;
    private bool savedCanSleep;

    /// <summary>Above 14: 15 for the first prop muscle, and so on.</summary>
    public int Index { get; internal set; }

    public RagdollController Controller { get; internal set; } = null!;

    /// <summary>The hand muscle the prop muscle hangs on.</summary>
    public Muscle Hand { get; internal set; } = null!;

    /// <summary>Single handler slots (assigning replaces the previous one); the events below allow many.</summary>
    public Action<RagdollProp>? PickUpHandler { get; set; }

    public Action<RagdollProp>? DropHandler { get; set; }

    public event Action<RagdollProp>? PickedUp;

    public event Action<RagdollProp>? Dropped;

    public RagdollProp? CurrentProp
    {
        get
        {
            if (currentProp is not null && currentProp.IsDestroyed) ForgetDestroyedProp();
            return currentProp;
        }
        set
        {
            if (value is not null && value.IsDestroyed) value = null;
            if (currentProp == value) return;
            if (currentProp is not null) Release();
            if (value is not null) Attach(value);
        }
    }

    private void Attach(RagdollProp prop)
    {
        if (prop.Holder is not null && prop.Holder != this) prop.Holder.CurrentProp = null;
        currentProp = prop;
        prop.Holder = this;

        // Put the prop's grip on this muscle, then hold it there.
        var gripRotation = Transform.Rotation * Quaternion.Inverse(prop.GripRotation);
        var gripPosition = Transform.Position - Vector3.Transform(prop.GripOffset, gripRotation);
        prop.Transform.SetParent(Transform, keepWorldPose: true);
        var rb = prop.Body;
        if (rb is not null && rb.World is not null && Hand.Body.World is not null && !prop.IsDestroyed)
        {
            rb.Teleport(gripPosition, gripRotation);
            rb.Velocity = Hand.Body.Velocity;
            savedGroup = rb.CollisionGroup;
            savedCanSleep = rb.CanSleep;
            rb.CollisionGroup = Controller.CollisionGroup;
            rb.CanSleep = false;
            weld = FixedJoint.Create(rb.World, Hand.Body, rb, Transform.Position);
        }
        else
        {
            prop.Transform.SetPositionAndRotation(gripPosition, gripRotation);
        }
        Raise(prop, PickUpHandler, PickedUp, "pick-up");
    }

    private void Release()
    {
        var prop = currentProp!;
        currentProp = null;
        prop.Holder = null;
        weld?.Remove();
        weld = null;
        if (!prop.IsDestroyed)
        {
            if (prop.Transform.Parent == Transform) prop.Transform.SetParent(null, keepWorldPose: true);
            var rb = prop.Body;
            if (rb is not null)
            {
                rb.CollisionGroup = savedGroup;
                rb.CanSleep = savedCanSleep;
                rb.WakeUp();
            }
        }
        Raise(prop, DropHandler, Dropped, "drop");
    }

    /// <summary>The held item is being destroyed: let go without events.</summary>
    internal void ForgetDestroyedProp()
    {
        if (currentProp is not null) currentProp.Holder = null;
        weld?.Remove();
        weld = null;
        currentProp = null;
    }

    private void Raise(RagdollProp prop, Action<RagdollProp>? handler, Action<RagdollProp>? evt, string what)
    {
        try
        {
            handler?.Invoke(prop);
            evt?.Invoke(prop);
        }
        catch (Exception e) when (!Engine.RethrowComponentErrors)
        {
            Log.Error($"{what} handler on '{Name}': {e.GetType().Name}: {e.Message}");
        }
    }

    protected internal override void OnDestroyed()
    {
        weld?.Remove();
        weld = null;
        if (currentProp is not null) currentProp.Holder = null;
        currentProp = null;
    }
}

/// <summary>An item a prop muscle can hold. Its contacts count as contacts of the holding prop muscle.</summary>
public sealed class RagdollProp : Component, IContactListener
{
    /// <summary>Where the hand holds the item, in the item's frame.</summary>
    public Vector3 GripOffset { get; set; }

    /// <summary>The item's rotation in the hand's grip frame, inverted: identity holds it aligned with the prop muscle.</summary>
    public Quaternion GripRotation { get; set; } = Quaternion.Identity;

    /// <summary>The prop muscle holding it, if any.</summary>
    public PropMuscle? Holder { get; internal set; }

    public RigidBody? Body => GetComponent<RigidBody>();

    public bool IsHeld => Holder is not null;

    public void OnContact(in Contact contact)
    {
        var holder = Holder;
        if (holder is not null && !holder.IsDestroyed) holder.Controller.HandleMuscleContact(holder.Index, in contact);
    }

    protected internal override void OnDestroyed()
    {
        if (Holder is not null && !Holder.IsDestroyed) Holder.ForgetDestroyedProp();
    }
}
