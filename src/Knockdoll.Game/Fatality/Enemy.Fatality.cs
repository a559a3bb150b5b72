using Knockdoll.Game.Fatalities;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Diagnostics;

namespace Knockdoll.Game.Enemies;

/// <summary>The enemy's driver in the finishing move: the recovery clip, then the waiting clip until the move lands.</summary>
public sealed partial class Enemy
{
    public const string FATALITY_RECOVERY_ANIMATION_END_EVENT = "FatalityRecoveryAnimationEnd";
    public const string EVENT_ANIMATION_STATE_NAME_1 = "Event State 1";
    public const string EVENT_ANIMATION_STATE_NAME_2 = "Event State 2";
    public const string EVENT_ANIMATION_CLIP_PLACEHOLDER_NAME_1 = "Event State Placeholder 1";
    public const string EVENT_ANIMATION_CLIP_PLACEHOLDER_NAME_2 = "Event State Placeholder 2";

    private AnimationEvent? fatalityRecoveryEvent;
    private AnimatorOverrideController? fatalityEventOverrider;
    private int fatalityEventStatePlaying;

    /// <summary>The finishing move begins: normal speed for the rest of the sequence, and the recovery clip.</summary>
    public void InitFatalityState()
    {
        Time.TimeScale = 1f;
        var clip = fatalityEnemyPrep?.recoveringBeforeFatalityClip;
        if (clip is not null)
        {
            AddFatalityRecoveryEvent(clip);
            PlayFatalityAnimation(clip, crossfadeBetweenCyclesGeneral);
        }
        isInFatalityStage = true;
    }

    // Once per enemy; the event leaves the shared clip with this enemy.
    private void AddFatalityRecoveryEvent(AnimationClip clip)
    {
        if (fatalityRecoveryEvent is not null) return;
        float exit = Math.Clamp(fatalityEnemyPrep!.recoveryBeforeFatalityExitTime, 0f, 1f);
        fatalityRecoveryEvent = new AnimationEvent
        {
            FunctionName = FATALITY_RECOVERY_ANIMATION_END_EVENT,
            Time = clip.Length * exit,
            StringParameter = clip.Name,
            ObjectParameter = this,
        };
        clip.AddEvent(fatalityRecoveryEvent, this);
    }

    /// <summary>Near the end of the recovery clip: the enemy settles into its waiting clip.</summary>
    public void FatalityRecoveryAnimationEnd(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (evt.ObjectParameter != this) return;
        var prep = fatalityEnemyPrep;
        var waiting = prep?.waitingForFatalityClip;
        if (waiting is null) return;
        PlayFatalityAnimation(waiting, Math.Max(0f, prep!.recoveryToWaitingForFatalityTransitionTime));
    }

    /// <summary>Plays a one-off clip through the event state not used last.</summary>
    private void PlayFatalityAnimation(AnimationClip clip, float transitionDuration)
    {
        if (animator?.Controller is null) return;
        if (animator.Controller is AnimatorOverrideController existing) fatalityEventOverrider ??= existing;
        if (fatalityEventOverrider is null)
        {
            fatalityEventOverrider = new AnimatorOverrideController(animator.Controller);
            animator.Controller = fatalityEventOverrider;
        }
        bool second = fatalityEventStatePlaying == 1;
        string state = second ? EVENT_ANIMATION_STATE_NAME_2 : EVENT_ANIMATION_STATE_NAME_1;
        string placeholder = second ? EVENT_ANIMATION_CLIP_PLACEHOLDER_NAME_2 : EVENT_ANIMATION_CLIP_PLACEHOLDER_NAME_1;
        if (!animator.HasState(Platform.Animation.Animator.StringToHash(state)))
        {
            Log.Warning($"Enemy '{Name}': its animator has no '{state}'; the finishing-move clip '{clip.Name}' does not play.");
            return;
        }
        fatalityEventStatePlaying = second ? 2 : 1;
        fatalityEventOverrider[placeholder] = clip;
        animator.CrossFadeInFixedTime(state, Math.Max(0f, transitionDuration));
    }
}
