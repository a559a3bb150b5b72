using System.Numerics;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;

namespace Knockdoll.Game.Flow;

/// <summary>Stand-in for an enemy fighter's attack driver.</summary>
public class Enemy : Component
{
    public PuppetBehaviourEnemy? behaviourEnemy;
    public bool isSubjectToFatality;
    public bool isSecondEnemy;
    public bool isAttacking;
    public int roundsPrepared;

    /// <summary>How long the stand-in takes to get back on guard between rounds, in scaled seconds.</summary>
    public float prepareForNextRoundDuration = 1f;

    /// <summary>A second enemy waits out of sight until its entrance.</summary>
    protected override void OnFirstActive()
    {
        if (isSecondEnemy) Transform.Root.SceneObject.SetActive(false);
    }

    public virtual void StartAttacking() => isAttacking = true;

    public virtual void ResumeFighting() => isAttacking = true;

    public virtual IEnumerator<Wait> PrepareForNextRoundRoutine(bool roundWin)
    {
        isAttacking = false;
        roundsPrepared++;
        yield return Wait.ForSeconds(prepareForNextRoundDuration);
    }

    /// <summary>The stand-in appears at its end pose at once, restores the fight's slow motion and attacks.</summary>
    public virtual void SecondEnemyEnter(Vector3 endPosition, Quaternion endRotation)
    {
        var root = Transform.Root;
        root.SceneObject.SetActive(true);
        root.SetPositionAndRotation(endPosition, endRotation);
        var controller = GameController.Instance;
        if (controller is not null) Time.TimeScale = controller.battleTimeScale;
        StartAttacking();
    }
}

/// <summary>Stand-in for the enemy template's root.</summary>
public class EnemyRootInterface : Component
{
    public EnemyGeneralPropertiesAndOverrides? enemyGeneral;
}

/// <summary>How the strength of a strike on an enemy is measured.</summary>
public enum DamageInputCalculationMode
{
    CollisionImpulse = 0,
    TargetLimbOffset = 1,
}

/// <summary>Stand-in for the enemy's hit response: holds the damage tuning and the hand props the level set-up writes.</summary>
public class PuppetBehaviourEnemy : Component
{
    public float fatalImpulse = 60f;
    public float unpinningImpulse = 5f;
    public float totalHealth = 150f;
    public float bulletDamage = 50f;

    /// <summary>Where a hand prop is held; none when the template has no prop muscle in that hand.</summary>
    public Transform? rightHandPropMuscle;
    public Transform? leftHandPropMuscle;
    public PropInterface? rightHandProp;
    public PropInterface? leftHandProp;
    public Firearm? rightHandFirearm;
    public Firearm? leftHandFirearm;
}

/// <summary>Stand-in for a prop's root component.</summary>
public class PropInterface : Component
{
    public bool isActing = true;
    public bool isHeld;
    public bool isHeldByPlayer;
    public bool isFirearm;
}

/// <summary>Stand-in for a prop's gun.</summary>
public class Firearm : Component
{
}
