using System.Globalization;
using System.Numerics;
using Knockdoll.Game.Fatalities;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Presentation;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Ragdoll;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Enemies;

/// <summary>The enemy's side of the finishing move: entering it, getting ready, and dying at the end.</summary>
public sealed partial class PuppetBehaviourEnemy
{
    private void EnterFatality(GameController gc, Enemy e, Vector3 point)
    {
        gc.CurrentGameState = GameState.Fatality;
        fatalityState = FatalityState.Recovery;
        CheckDropProp(-1);
        e.InitFatalityState();
        var prep = e.fatalityEnemyPrep ?? new FatalityEnemyPrep();
        float l = prep.RecoveryLength;
        UnpinAndRecoverAdditive(prep.prepMode == FatalityPrepMode.Stun ? CHEST : HIPS, l, true);
        SetFatalityRecoveryReadyAfterDelay(l);
        PlayEffect(GameObjectPool.PLAYER_WIN_PS_INDEX, point, AudioPlayer.AttackFatal);
        gc.isInFatalityActiveState = true;
        gc.player?.InitFatality(this, l);
    }

    public void SetFatalityRecoveryReadyAfterDelay(float delay)
    {
        if (delay == 0f) SetFatalityRecoveryReady();
        else StartRoutine(ActionAfterDelay(delay, SetFatalityRecoveryReady));
    }

    public void SetFatalityRecoveryReady()
    {
        if (fatalityState != FatalityState.ReadyToReceiveFatality) fatalityState = FatalityState.WaitingForPlayerToStartFatality;
    }

    /// <summary>The player began the move: the next qualifying contact finishes the enemy.</summary>
    public void PlayerStartedFatality() => fatalityState = FatalityState.ReadyToReceiveFatality;

    /// <summary>
    /// Whether the player's body part in this contact may deliver the finishing blow, now. The muscle rule and its
    /// list both come from the move being played: after a failed meter tap that is the standard move, whose own
    /// rule must decide (the level's rule with the standard move's list could refuse every contact).
    /// </summary>
    public bool CheckIfPlayerMuscleCapableOfFatality(MuscleCollision m)
    {
        var gc = GameController.Instance;
        var playerRagdoll = gc?.playerRoot.OrNone()?.SceneObject.GetComponentInChildren<RagdollController>();
        int i = playerRagdoll?.GetMuscleIndex(m.Collision.OtherBody) ?? RagdollController.NO_MUSCLE;
        if (i is < 0 or >= BODY_MUSCLES) return false;
        var fatality = gc!.performedFatality ?? gc.currentLevelSettings?.fatality;
        bool ok = fatality is null || fatality.AllowsMuscle(i);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"fatality player muscle {i} right={(ok ? "True" : "False")}"));
        var player = gc.player.OrNone();
        return ok && (player is null || player.CheckFatalityTiming());
    }

    /// <summary>The finishing move's animation ended without a qualifying blow: the enemy dies anyway.</summary>
    public void AutoDie()
    {
        var ragdoll = Ragdoll;
        if (ragdoll is null || ragdoll.IsDead) return;
        Log.Info("Fatality clip ended without a counting blow: the enemy falls");
        ragdoll.State = RagdollState.Dead;
        isActing = false;
        var head = ragdoll.GetMuscleTransform(HEAD);
        PlayEffect(GameObjectPool.PLAYER_WIN_PS_INDEX, head?.Position ?? Transform.Position, AudioPlayer.AttackFatal);
        GameController.Instance?.EnemyDead(enemy.OrNone());
        fatalityState = FatalityState.Performed;
    }
}
