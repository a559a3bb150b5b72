using System.Numerics;
using Knockdoll.Game.Fatalities;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Presentation;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Ragdoll;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;

namespace Knockdoll.Game.Enemies;

/// <summary>
/// The enemy's driver, as far as the fight needs it now: it stands in its fighting pose, starts and resumes its hit
/// response, marks its limbs, gets back on guard between rounds and enters as the second enemy. The animated
/// attack combos are not driven yet: the enemy defends and takes blows, it does not strike.
/// </summary>
public sealed partial class Enemy : Component
{
    public const string DEFENSE_LIMB_ENEMY_TAG = "DefenseLimbEnemy";
    public const string ATTACKING_LIMB_ENEMY_TAG = "AttackingLimbEnemy";
    public const string ANIMATOR_ATTACK = "Attack";
    public const string ANIMATOR_RESUME_ATTACK_WITHOUT_PROPS = "ResumeAttackWithoutProps";

    public List<AttackingLimbEnemy> attackingLimbs = new();

    /// <summary>Muscle of each attacking limb; a template names muscles, the limbs are made on them at creation.</summary>
    public List<int> attackingLimbsMuscleIndeces = [3, 6, 10, 13];

    /// <summary>Muscles whose colliders block (tagged <see cref="DEFENSE_LIMB_ENEMY_TAG"/>).</summary>
    public List<int> defenseLimbsMuscleIndeces = [2, 5, 9, 12];

    public PuppetBehaviourEnemy? behaviourEnemy;
    public Animator? animator;
    public bool startWithPropAnimationCycle;
    public bool startedWithPropsAndDroppedThem;
    public float crossfadeBetweenCyclesGeneral = 0.2f;
    public int entryPoseHash;
    public bool isSubjectToFatality;
    public bool isInFatalityStage;
    public FatalityEnemyPrep? fatalityEnemyPrep = new();
    public bool isSecondEnemy;
    public IntroSequence? intro;
    public Vector3 introEndPosition;
    public Quaternion introEndRotation = Quaternion.Identity;

    /// <summary>Seconds the enemy takes to get back on guard between rounds when no round clip says otherwise.</summary>
    public float roundRecoverySeconds = 1f;

    /// <summary>Rounds this enemy was prepared for (the round reaction ran).</summary>
    public int roundsPrepared;

    /// <summary>Whether the enemy is in the fight (from the fight's start or a round's resumption to the round's end).</summary>
    public bool IsAttacking { get; private set; }

    public RagdollController? Ragdoll => SceneObject.Root.GetComponentInChildren<RagdollController>(includeInactive: true);

    protected override void OnCreate()
    {
        animator = GetComponent<Animator>();
        var behaviours = SceneObject.Root.Transform.Find(EnemyRootInterface.BEHAVIOURS_OBJECT_NAME);
        behaviourEnemy = behaviours?.SceneObject.GetComponentInChildren<PuppetBehaviourEnemy>(includeInactive: true)
            ?? SceneObject.Root.GetComponentInChildren<PuppetBehaviourEnemy>(includeInactive: true);
        if (animator is not null) entryPoseHash = animator.GetCurrentAnimatorStateInfo(0).ShortNameHash;
        MarkLimbs();
    }

    protected override void OnFirstActive()
    {
        if (!isSecondEnemy) return;
        intro = GameController.Instance?.currentLevelSettings?.secondEnemyIntroSequence;
        // The second enemy waits hidden until it enters.
        SceneObject.Root.SetActive(false);
    }

    /// <summary>Tags the ragdoll's limb colliders and puts an attacking limb on each listed muscle.</summary>
    private void MarkLimbs()
    {
        var ragdoll = Ragdoll;
        if (ragdoll is null || !ragdoll.IsBuilt) return;
        foreach (int i in defenseLimbsMuscleIndeces)
        {
            if (i >= 0 && i < ragdoll.Muscles.Count) ragdoll.Muscles[i].SceneObject.Tag = DEFENSE_LIMB_ENEMY_TAG;
        }
        if (attackingLimbs.Count > 0) return;
        foreach (int i in attackingLimbsMuscleIndeces)
        {
            if (i < 0 || i >= ragdoll.Muscles.Count) continue;
            var o = ragdoll.Muscles[i].SceneObject;
            o.Tag = ATTACKING_LIMB_ENEMY_TAG;
            var limb = o.GetComponent<AttackingLimbEnemy>() ?? o.AddComponent<AttackingLimbEnemy>();
            limb.muscleIndex = i;
            attackingLimbs.Add(limb);
        }
    }

    /// <summary>The attacking limb on muscle <paramref name="muscleIndex"/>, if there is one.</summary>
    public AttackingLimbEnemy? GetAttackingLimbForMuscle(int muscleIndex)
    {
        int k = attackingLimbsMuscleIndeces.IndexOf(muscleIndex);
        return k >= 0 && k < attackingLimbs.Count ? attackingLimbs[k].OrNone() : null;
    }

    public void StartAttacking()
    {
        IsAttacking = true;
        behaviourEnemy.OrNone()?.StartActing();
    }

    public void ResumeFighting()
    {
        IsAttacking = true;
        behaviourEnemy.OrNone()?.ResumeFighting();
    }

    public void PrepareForNextRound(bool roundWin) => StartRoutine(PrepareForNextRoundRoutine(roundWin));

    /// <summary>Stops attacking, waits out the round reaction, and is back in the fighting pose.</summary>
    public IEnumerator<Wait> PrepareForNextRoundRoutine(bool roundWin)
    {
        roundsPrepared++;
        IsAttacking = false;
        foreach (var limb in attackingLimbs)
        {
            if (limb.Exists()) limb.isAttacking = false;
        }
        var transition = GameController.Instance?.roundTransition;
        var clip = roundWin ? transition?.roundWinAnimationEnemy : transition?.roundLostAnimationEnemy;
        yield return Wait.ForSeconds(clip is { Length: > 0f } ? clip.Length : roundRecoverySeconds);
    }

    /// <summary>The enemy has let go of a prop; with none left an armed enemy fights bare-handed from now on.</summary>
    public void OnDropProp(PropInterface? prop, int propsLeft)
    {
        _ = prop;
        if (propsLeft > 0 || isInFatalityStage || !startWithPropAnimationCycle) return;
        startedWithPropsAndDroppedThem = true;
    }

    /// <summary>The second enemy appears at its place beside the player, back in slow motion, and fights.</summary>
    public void SecondEnemyEnter(Vector3 endPosition, Quaternion endRotation)
    {
        introEndPosition = endPosition;
        introEndRotation = endRotation;
        var root = SceneObject.Root;
        root.SetActive(true);
        root.Transform.SetPositionAndRotation(endPosition, endRotation);
        Ragdoll?.SnapToTarget();
        StartRoutine(EntranceRoutine());
    }

    // The enemy stands at its place at once (no jump or run clip yet); the run's time still passes so the camera
    // swing and the player's entry clip play out before the fight resumes.
    private IEnumerator<Wait> EntranceRoutine()
    {
        var gc = GameController.Instance;
        var cameraController = gc?.SecondEnemyCameraController.OrNone();
        cameraController?.RotateCamera(gc!.currentLevelSettings?.secondEnemyPlacement?.secondEnemyPlaneRotationY ?? 0f);
        float run = intro?.runDuration ?? gc?.currentLevelSettings?.secondEnemyIntroSequence?.runDuration ?? 0f;
        if (run > 0f) yield return Wait.ForSeconds(run);
        IntroEnd();
    }

    private void IntroEnd()
    {
        var gc = GameController.Instance;
        if (gc is not null) Time.TimeScale = gc.battleTimeScale;
        var cameraController = gc?.SecondEnemyCameraController.OrNone();
        if (cameraController is not null) cameraController.EnemyReachedPlayer();
        else gc?.player.OrNone()?.SecondEnemyReachedPlayer();
        StartAttacking();
    }

    public void ShootOnceImmediate() => behaviourEnemy.OrNone()?.ShootOnceImmediate();
}
