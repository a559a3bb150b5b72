using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Flow;

/// <summary>Placements shared by several levels; a level takes them in <see cref="LevelSettings.Init"/>.</summary>
public sealed class LevelBasePlacements
{
    public Vector3 playerPosition;
    public Vector3 enemyPosition;
    public Vector3 playerRotation;
    public Vector3 enemyRotation;
    public bool bgPrefabOverride;
    public Template? bgPrefab;
    public Vector3 bgPosition;
    public Vector3 cameraPosition;
    public Vector3 bgRotation;
    public Vector3 cameraRotation;
    public bool directionalLightOverride;
    public Vector3 directionalLightRotation;
    public bool firstEnemyHeightAdjustment;
    public bool secondEnemyHeightAdjustment;
    public float heightAdjustment = 0.1f;
}

public enum IntroType
{
    JumpWithRootAndRunWithoutRoot = 0,
}

/// <summary>How the second enemy enters.</summary>
public sealed class IntroSequence
{
    public Vector3 startPosition;
    public Vector3 startRotation;
    public IntroType introType = IntroType.JumpWithRootAndRunWithoutRoot;
    public AnimationClip? jumpWithRootAnimation;
    public AnimationClip? runWithoutRootAnimation;
    public float jumpWithRootExitTime = 0.9f;
    public float runDuration = 2f;
}

/// <summary>Where the second enemy ends its entrance and how the player's side reacts.</summary>
public sealed class SecondEnemyPlacement
{
    public Vector3 secondEnemyOffsetFromPlayer;
    public float secondEnemyPlaneRotationY;
    public List<Quaternion> leanPlanesRotationsOnSecondEnemy = new();
    public List<Vector3> leanPlanesPositionsOnSecondEnemy = new();
    public bool fixedPositionAndAnimation;
    public List<AnimationClip> fixedPlayerAnimations = new();
}

/// <summary>Damage tuning applied to every enemy when it is created.</summary>
public sealed class EnemyGlobalOverrides
{
    public bool useLevelLocalDamageRelatedOverrides;
    public bool useUnpinningGlobalOverride = true;
    public float unpinningGlobalOverride = 2f;
    public bool useFatalGlobalOverride = true;
    public float fatalGlobalOverride = 15f;
    public bool autoKnockoutAfterUnpinsEnabled;

    /// <summary>Unpin budget over the total level number.</summary>
    public Curve? autoKnockoutAfterUnpinsCurve;
    public float autoKnockoutAfterUnpinsMlp = 1f;
    public int autoKnockoutAfterUnpinsBossMlp = 1;
    public bool overrideFirstShotDelay = true;
    public float firstShotDelay = 2f;
}

/// <summary>Referenced by every enemy template's root; holds nothing yet.</summary>
public sealed class EnemyGeneralPropertiesAndOverrides
{
}

/// <summary>Per-character tuning of the limb handles and their followers.</summary>
public sealed class PlayerGeneralPropertiesAndOverrides
{
    public float targetRBSpeed = 5f;
    public bool overrideLeanPlanesXMaxClamp = true;
    public float leanPlanesXMaxClamp = 2.5f;
    public Curve? followingTargetSpeedFromDistanceCurve;
    public Curve? copyVelocityTargetDisplacementFromDistanceCurve;
    public float followingTargetSpeedBase = 1f;
    public List<bool> reduceLeadingInfluenceWhenMovingTowardsFollower = new();
    public List<bool> switchToFollowingOnZeroDisplacement = new();
#pragma warning disable IDE1006 // the designers' name
    public List<IKTargetMaxDistanceMagnitudeRow> IKDistanceMatrix = new();
    public List<IKTargetMaxDistanceMagnitudeRow> IKDistanceMatrixCopyVelocityType = new();
#pragma warning restore IDE1006
    public bool clampTargetAtZeroHeight = true;
    public Curve? returnToInitialPoseUniformCurve;
    public Curve? returnToInitialPoseXZCurve;
    public Curve? returnToInitialPoseYCurve;
    public float returnToInitialPoseUniformBaseSpeed = 1f;
    public float returnToInitialPoseYBaseSpeed = 1f;
    public float returnToInitialPoseXZBaseSpeed = 1f;
    public float returnToInitialPoseDistanceMlp = 1f;
    public float followingTargetSpeedMlpFromDistanceToInitialBase = 1f;
    public Curve? followingTargetSpeedMlpFromDistanceToInitialCurve;
}

/// <summary>One row of a handle distance matrix: reference distances from one leading handle to each following one.</summary>
public sealed class IKTargetMaxDistanceMagnitudeRow
{
    public List<float> row = new();
}

/// <summary>Turns the handle-to-limb offset into a hit strength.</summary>
public sealed class TargetLimbOffsetDamageInputSetup
{
    /// <summary>Hit strength over (handle-to-limb distance / distanceMax).</summary>
    public Curve? distanceToImpulseCurve;
    public float distanceMin;
    public float distanceMax = 2f;
    public float distanceToImpulseGlobalMultiplier = 1f;
    public float unpinImpulse = 5f;
    public float knockoutImpulse = 15f;
}

/// <summary>
/// Turns the striking limb's swing into a hit strength: the peak speed at which its handle closed in on the struck
/// part over a short real-time window (capped: a limb moves only so fast) times an effective mass (a share of the
/// limb's chain of bodies: fist, forearm, upper arm; or foot, shin, thigh).
/// </summary>
public sealed class LimbSwingDamageInputSetup
{
    /// <summary>Real seconds of the handle's recent motion searched for its fastest approach (slow motion does not stretch it).</summary>
    public float swingWindowSeconds = 0.5f;

    /// <summary>The fastest swing that counts (m/s of real time): a flick of the finger is no faster a fist than a swipe.</summary>
    public float maxSwingSpeed = 15f;

    /// <summary>Share of the arm's chain mass behind a fist or a forearm.</summary>
    public float armMassShare = 0.6f;

    /// <summary>Share of the leg's chain mass behind a foot or a shin.</summary>
    public float legMassShare = 0.18f;

    /// <summary>The contact impulse still counts when it reads more than the swing, scaled by this (0: the swing alone).</summary>
    public float impulseShare = 0.5f;

    /// <summary>
    /// Below this closing speed (m/s of real time) the limb was run into, not swung: its impulse then reads at most
    /// <see cref="stillLimbMaxInput"/>, so an enemy that swings into a still fist staggers but does not knock itself out.
    /// </summary>
    public float impulseMinSwingSpeed = 0.5f;

    public float stillLimbMaxInput = 10f;
}

/// <summary>How blows and knockdowns look and sound. None of it changes what a blow scores or how the bodies move.</summary>
public sealed class FightFeel
{
    public KnockdownSetup knockdown = new();
    public HitFeelSetup hitFeel = new();
    public FirstFightHintSetup firstFightHint = new();
}

/// <summary>The first-fight hint: a finger dragging the fist's ring into the enemy until the first blow lands, once per save.</summary>
public sealed class FirstFightHintSetup
{
    public bool enabled = true;
    public string caption = "";

    /// <summary>One loop of the finger, real seconds: press on the ring, drag to the head, hold, lift and wait.</summary>
    public float pressSeconds = 0.3f;
    public float dragSeconds = 0.55f;
    public float holdSeconds = 0.35f;
    public float pauseSeconds = 0.45f;
}

/// <summary>
/// A round lost by knockout: besides the hips, thighs and chest going loose, the rest of the body's pins let go so the
/// enemy staggers and drops, and every part gets back up over the same recovery, along a curve that stays low first.
/// </summary>
public sealed class KnockdownSetup
{
    public bool enabled = true;

    /// <summary>Pin weight of the parts outside the hips' unpin set (lower legs, feet, arms, head) at the knockdown.</summary>
    public float bodyPinWeight;

    /// <summary>Joint strength those parts keep, so the body slumps in one piece rather than folding.</summary>
    public float bodyMuscleWeight = 0.3f;

    /// <summary>Weight over recovery progress (0 to 1) for every part of the knockdown; none: a straight ramp.</summary>
    public Curve? recoveryCurve;
}

/// <summary>One grade of the strength mark: blows reading at least <see cref="minInput"/> show this caption.</summary>
public sealed class BlowMarkGrade
{
    public float minInput;
    public string caption = "";
    public Color color = Color.White;
    /// <summary>Shown instead of <see cref="color"/> with colour-blind-safe colours on.</summary>
    public Color? safeColor;
}

/// <summary>Feedback on a counted blow, each part switchable.</summary>
public sealed class HitFeelSetup
{
    /// <summary>Blows reading at least this stop the action briefly (a knockout-strength blow by default).</summary>
    public bool hitStopEnabled = true;
    public float hitStopMinInput = 20f;

    /// <summary>Real seconds of the stop, so slow motion does not stretch it.</summary>
    public float hitStopSeconds = 0.08f;
    public float hitStopTimeScale = 0.05f;

    /// <summary>Camera shake: metres of offset per unit of damage input, capped, fading over a real-time duration.</summary>
    public bool shakeEnabled = true;
    public float shakePerInput = 0.003f;
    public float shakeMax = 0.08f;
    public float shakeSeconds = 0.25f;

    /// <summary>Effect size and sound volume from the damage input.</summary>
    public bool scaleEffectsEnabled = true;
    public Curve? effectScaleFromInput;
    public Curve? soundVolumeFromInput;

    /// <summary>A short caption at the blow, coloured by how hard it was (grades by rising minimum input).</summary>
    public bool strengthMarkEnabled = true;
    public float markSeconds = 0.7f;
    public List<BlowMarkGrade> markGrades = new();
}

/// <summary>Recoil and attack-cooldown tuning of the player's limbs.</summary>
public sealed class PlayerControlsAux
{
    public bool isRecoilActive = true;
#pragma warning disable IDE1006 // the designers' names
    public float IKRecoilTime = 2f;
    public float IKRecoilMagnitude = 1f;
    public Curve? IKRecoilCurve;
#pragma warning restore IDE1006
    public bool isGlobalAttackCooldownActive;
    public float globalAttackCooldown = 0.5f;
}
