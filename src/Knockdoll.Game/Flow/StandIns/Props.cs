using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;

namespace Knockdoll.Game.Flow;

/// <summary>Stand-in for a prop's root component.</summary>
public class PropInterface : Component
{
    public bool isActing = true;
    public bool isHeld;
    public bool isHeldByPlayer;
    public bool isFirearm;

    /// <summary>Whether a counted strike with this prop puts it on cooldown.</summary>
    public bool isSettableOnCooldown;
    public float cooldown = 1f;

    private Routine? pause;

    /// <summary>Harmless for <paramref name="duration"/> real seconds, then acting again.</summary>
    public virtual void SetActingAfterPause(float duration)
    {
        isActing = false;
        StopRoutine(pause);
        pause = StartRoutine(ActAfter(duration));
    }

    private IEnumerator<Wait> ActAfter(float duration)
    {
        yield return Wait.ForRealSeconds(duration);
        isActing = true;
        pause = null;
    }
}

/// <summary>Stand-in for a prop's gun: remembers whether it was told to shoot.</summary>
public class Firearm : Component
{
    public bool isShooting;
    public bool shootOnlyOnce;
    public Transform? shooter;
    public Transform? target;

    public virtual void StartShooting(Transform? shooterTransform, Transform? targetTransform, float delay, bool once)
    {
        _ = delay;
        shooter = shooterTransform;
        target = targetTransform;
        shootOnlyOnce = once;
        isShooting = true;
    }

    public virtual void StopShooting() => isShooting = false;
}
