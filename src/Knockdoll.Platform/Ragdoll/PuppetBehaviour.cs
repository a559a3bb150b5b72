using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Ragdoll;

/// <summary>
/// A plug-in of a ragdoll controller that hears every muscle collision of its ragdoll. Collisions are handed over
/// whether or not the behaviour is enabled; a behaviour that cares checks <see cref="Component.Enabled"/> itself.
/// Without an explicit <see cref="Puppet"/>, it finds the ragdoll controller under its fighter's root at creation.
/// </summary>
public abstract class PuppetBehaviour : Component
{
    private RagdollController? puppet;

    public RagdollController? Puppet
    {
        get => puppet.OrNone();
        set
        {
            if (puppet == value) return;
            puppet?.RemoveBehaviour(this);
            puppet = value;
            puppet?.AddBehaviour(this);
        }
    }

    /// <summary>Every muscle contact of the ragdoll, enters and stays, after the physics step.</summary>
    public virtual void OnMuscleCollisionBehaviour(MuscleCollision m) { }

    /// <summary>Called when the ragdoll is activated again after it was deactivated.</summary>
    public virtual void OnReactivate() { }

    protected internal override void OnCreate()
    {
        Puppet ??= SceneObject.Root.GetComponentInChildren<RagdollController>(includeInactive: true);
    }

    protected internal override void OnDestroyed() => Puppet = null;
}
