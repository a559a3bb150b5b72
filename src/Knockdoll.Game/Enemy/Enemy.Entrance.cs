using System.Numerics;
using Knockdoll.Game.Flow;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Ragdoll;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;

namespace Knockdoll.Game.Enemies;

/// <summary>The second enemy's entrance: a jump carried by the clip, then a scripted run to its place beside the player.</summary>
public sealed partial class Enemy
{
    public void SecondEnemyEnter(Vector3 endPosition, Quaternion endRotation)
    {
        introEndPosition = endPosition;
        introEndRotation = endRotation;
        var root = SceneObject.Root;
        root.SetActive(true);
        var ragdoll = Ragdoll;
        var jump = Authored(intro?.jumpWithRootAnimation);
        if (jump is null || intro is null || eventOverrider is null || animator is null)
        {
            // No jump to play: the enemy appears at its place and the run's time still passes, so the camera swing
            // and the player's entry clip play out before the fight resumes.
            root.Transform.SetPositionAndRotation(endPosition, endRotation);
            ragdoll?.SnapToTarget();
            RotateSecondEnemyCamera();
            StartRoutine(MoveAndRotate(endPosition, endPosition, endRotation, endRotation, intro?.runDuration ?? 0f, IntroEnd, true));
            return;
        }
        if (ragdoll is not null) ragdoll.Mode = RagdollMode.Kinematic;
        animator.ApplyRootMotion = true;
        PlayEventAnimation(jump, 0f);
    }

    /// <summary>The jump has landed: run (in place, moved by script) to the end place, then fight.</summary>
    public void JumpWithRootIntroAnimationEnd(AnimationEvent evt)
    {
        if (!IsOwn(evt) || intro is not { introType: IntroType.JumpWithRootAndRunWithoutRoot }) return;
        if (animator is not null)
        {
            animator.ApplyRootMotion = false;
            var run = Authored(intro.runWithoutRootAnimation);
            if (run is not null)
            {
                if (intro.runDuration > 0f) animator.Speed *= run.Length / intro.runDuration;
                PlayEventAnimation(run, crossfadeBetweenCyclesGeneral);
            }
        }
        // The root carries the body from here: fold what the jump moved into the root.
        var root = SceneObject.Root.Transform;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        root.SetPositionAndRotation(position, rotation);
        StartRoutine(MoveAndRotate(position, introEndPosition, rotation, introEndRotation, intro.runDuration, IntroEnd, true));
        RotateSecondEnemyCamera();
    }

    /// <summary>Moves the enemy's root from start to end over <paramref name="duration"/> scaled seconds, then runs <paramref name="endAction"/>.</summary>
    public IEnumerator<Wait> MoveAndRotate(Vector3 startPosition, Vector3 endPosition, Quaternion startRotation, Quaternion endRotation,
        float duration, Action? endAction, bool setEndRotationImmediately)
    {
        var root = SceneObject.Root.Transform;
        float timer = 0f;
        if (setEndRotationImmediately) root.Rotation = endRotation;
        while (timer < duration)
        {
            yield return Wait.NextFrame;
            timer = MathF.Min(timer + Time.DeltaTime, duration);
            float k = System.Math.Clamp(timer / duration, 0f, 1f);
            root.Position = startPosition + (endPosition - startPosition) * k;
            if (!setEndRotationImmediately) root.Rotation = VectorMath.Nlerp(startRotation, endRotation, k);
        }
        endAction?.Invoke();
    }

    /// <summary>The entrance is over: back to the fighting pose, the fight's slow motion, and attack.</summary>
    public void IntroEnd()
    {
        if (animator is not null)
        {
            animator.Speed = 1f;
            animator.ApplyRootMotion = false;
            if (animator.Controller is not null && animator.HasState(Animator.StringToHash(firstEntryStateName)))
            {
                animator.CrossFadeInFixedTime(firstEntryStateName, crossfadeBetweenCyclesGeneral);
            }
        }
        var ragdoll = Ragdoll;
        if (ragdoll is not null) ragdoll.Mode = RagdollMode.Active;
        var gc = GameController.Instance;
        if (gc is not null) Time.TimeScale = gc.battleTimeScale;
        var cameraController = gc?.SecondEnemyCameraController.OrNone();
        if (cameraController is not null) cameraController.EnemyReachedPlayer();
        else gc?.player.OrNone()?.SecondEnemyReachedPlayer();
        StartAttacking();
    }

    private void RotateSecondEnemyCamera()
    {
        var gc = GameController.Instance;
        gc?.SecondEnemyCameraController.OrNone()?.RotateCamera(gc.currentLevelSettings?.secondEnemyPlacement?.secondEnemyPlaneRotationY ?? 0f);
    }
}
