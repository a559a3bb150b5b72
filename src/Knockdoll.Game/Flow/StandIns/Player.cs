using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Flow;

/// <summary>Stand-in for the user's fighter: remembers what the match asked of it.</summary>
public class Player : Component
{
    /// <summary>The limb handles, in their meaningful order (0 is the tutorial handle).</summary>
    public List<IKTargetInterface> iKTargetInterfaces = new();

    /// <summary>The pivot the 3D camera turns around.</summary>
    public Transform? rootBone;

    public bool isAttacking;
    public bool tutorialMode;
    public int roundsPrepared;
    public bool secondEnemyEntered;

    public virtual void StartAttacking(bool tutorialMode)
    {
        this.tutorialMode = tutorialMode;
        isAttacking = true;
    }

    public virtual void ResumeFighting() => isAttacking = true;

    public virtual void PrepareForNextRound(bool roundWin)
    {
        isAttacking = false;
        roundsPrepared++;
    }

    public virtual void SecondEnemyEnter() => secondEnemyEntered = true;

    public AnimationClip? fightPoseAnimationClip;

    /// <summary>Takes a new fighting pose; answers how long the change takes, in seconds.</summary>
    public virtual float SetPose(AnimationClip? pose)
    {
        fightPoseAnimationClip = pose;
        return pose?.Length ?? 0f;
    }
}

/// <summary>How the handles that are not dragged move.</summary>
public enum ControlType
{
    Untethered = 0,
    Follow = 1,
    CopyVelocity = 2,
}

/// <summary>What released handles do.</summary>
public enum PoseMode
{
    Static = 0,
    ReturnToInitialUniform = 1,
    ReturnToInitialAxisDependent = 2,
}

/// <summary>Stand-in for a draggable limb handle.</summary>
public class IKTargetInterface : Component
{
}

/// <summary>Stand-in for the player template's root.</summary>
public class PlayerRootInterface : Component
{
    public const string PLAYER_ROOT_TAG = "PlayerRoot";

    /// <summary>The ragdoll's root collider (the body's true position once it moves).</summary>
    public Transform? rootColliderTransform;

    public PlayerGeneralPropertiesAndOverrides? playerGeneral;
}
