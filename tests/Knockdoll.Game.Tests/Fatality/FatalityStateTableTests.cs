using Knockdoll.Game.Enemies;
using Knockdoll.Game.Fatalities;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Tests.Enemies;

namespace Knockdoll.Game.Tests.Fatalities;

/// <summary>The enemy's side of the finishing move as a table: state x event -> next state, through the real hit response.</summary>
public sealed class FatalityStateTableTests
{
    private static EnemyTestScene FatalityLevel()
    {
        var t = new EnemyTestScene(configure: (gc, level) =>
        {
            level.canFatalityHappen = true;
            gc.useRoundSystem = false;
        });
        t.Enemy.isSubjectToFatality = true;
        return t;
    }

    /// <summary>Brings the enemy to <paramref name="state"/> the way the game does.</summary>
    private static void Reach(EnemyTestScene t, FatalityState state)
    {
        if (state == FatalityState.None) return;
        t.Touch(14, t.Striker(), t.Hit.fatalImpulse + 1f);
        Assert.Equal(FatalityState.Recovery, t.Hit.fatalityState);
        if (state == FatalityState.Recovery) return;
        if (state == FatalityState.WaitingForPlayerToStartFatality)
        {
            t.Hit.SetFatalityRecoveryReady();
            return;
        }
        t.Hit.PlayerStartedFatality();
        if (state == FatalityState.Performed) t.Hit.AutoDie();
        Assert.Equal(state, t.Hit.fatalityState);
    }

    private static void Apply(EnemyTestScene t, string evt)
    {
        switch (evt)
        {
            case "knockout": t.Touch(14, t.Striker(), t.Hit.fatalImpulse + 1f); break;
            case "ready": t.Hit.SetFatalityRecoveryReady(); break;
            case "move starts": t.Hit.PlayerStartedFatality(); break;
            case "bullet": t.Touch(7, t.Striker(PuppetBehaviourEnemy.BULLET_TAG), 5f); break;
            case "prop": t.Touch(7, t.Striker(PuppetBehaviourEnemy.PROP_TAG), 5f); break;
            case "limb, not the player's body": t.Touch(14, t.Striker(), 500f); break;
            case "clip end": t.Hit.AutoDie(); break;
            default: throw new ArgumentOutOfRangeException(nameof(evt), evt, null);
        }
    }

    [Theory]
    [InlineData(FatalityState.None, "knockout", FatalityState.Recovery, false)]
    [InlineData(FatalityState.Recovery, "ready", FatalityState.WaitingForPlayerToStartFatality, false)]
    [InlineData(FatalityState.Recovery, "move starts", FatalityState.ReadyToReceiveFatality, false)]
    [InlineData(FatalityState.WaitingForPlayerToStartFatality, "move starts", FatalityState.ReadyToReceiveFatality, false)]
    [InlineData(FatalityState.ReadyToReceiveFatality, "ready", FatalityState.ReadyToReceiveFatality, false)]
    [InlineData(FatalityState.ReadyToReceiveFatality, "bullet", FatalityState.Performed, true)]
    [InlineData(FatalityState.ReadyToReceiveFatality, "prop", FatalityState.Performed, true)]
    [InlineData(FatalityState.ReadyToReceiveFatality, "limb, not the player's body", FatalityState.ReadyToReceiveFatality, false)]
    [InlineData(FatalityState.ReadyToReceiveFatality, "clip end", FatalityState.Performed, true)]
    // Nothing hurts the enemy while it recovers or waits, not even bullets.
    [InlineData(FatalityState.Recovery, "bullet", FatalityState.Recovery, false)]
    [InlineData(FatalityState.Recovery, "knockout", FatalityState.Recovery, false)]
    [InlineData(FatalityState.WaitingForPlayerToStartFatality, "bullet", FatalityState.WaitingForPlayerToStartFatality, false)]
    [InlineData(FatalityState.WaitingForPlayerToStartFatality, "prop", FatalityState.WaitingForPlayerToStartFatality, false)]
    // Performed is final.
    [InlineData(FatalityState.Performed, "bullet", FatalityState.Performed, true)]
    [InlineData(FatalityState.Performed, "clip end", FatalityState.Performed, true)]
    public void EachEventMovesTheEnemyAsTheTableSays(FatalityState from, string evt, FatalityState to, bool dead)
    {
        var t = FatalityLevel();
        Reach(t, from);
        Apply(t, evt);
        Assert.Equal(to, t.Hit.fatalityState);
        Assert.Equal(dead, t.Ragdoll.IsDead);
        // The level is won exactly when the enemy died in the finishing move.
        Assert.Equal(dead, t.Controller.CurrentGameState == GameState.EndBeforeSoft);
    }

    [Fact]
    public void TheRecoveryEndsAfterTheRecoveryClipAndTheWaitingClipTakesOverBeforeThat()
    {
        var t = FatalityLevel();
        var prep = t.Enemy.fatalityEnemyPrep!;
        float l = prep.RecoveryLength;
        Assert.Same(prep.recoveringBeforeFatalityClip, t.Enemy.fatalityEnemyPrep!.recoveringBeforeFatalityClip);
        Assert.NotNull(prep.waitingForFatalityClip);
        t.Touch(14, t.Striker(), t.Hit.fatalImpulse + 1f);
        Assert.Equal(1f, t.Engine.Time.TimeScale);
        var animator = t.Enemy.animator!;
        Assert.Same(prep.recoveringBeforeFatalityClip, PlayingClip(animator));
        int frames = (int)MathF.Ceiling(l * prep.recoveryBeforeFatalityExitTime * 60f) + 2;
        t.Frames(frames);
        Assert.Equal(FatalityState.Recovery, t.Hit.fatalityState);
        // At 0.9 L the enemy blends into its waiting clip.
        Assert.Same(prep.waitingForFatalityClip, animator.GetNextAnimatorStateInfo(0).Clip ?? animator.GetCurrentAnimatorStateInfo(0).Clip);
        t.Frames((int)MathF.Ceiling(l * 60f) - frames + 2);
        Assert.Equal(FatalityState.WaitingForPlayerToStartFatality, t.Hit.fatalityState);
        Assert.False(t.Ragdoll.IsDead);
    }

    // A clip cannot be empty (the animation library refuses a zero length), so a missing clip is the only zero L.
    [Theory]
    [InlineData(FatalityPrepMode.Stun)]
    [InlineData(FatalityPrepMode.DropAndGetUp)]
    public void WithoutARecoveryClipTheEnemyStillGetsReadyAndItsMusclesStayFinite(FatalityPrepMode mode)
    {
        var t = FatalityLevel();
        t.Enemy.fatalityEnemyPrep = new FatalityEnemyPrep { prepMode = mode };
        t.Touch(14, t.Striker(), t.Hit.fatalImpulse + 1f);
        for (int i = 0; i < 15; i++) Assert.True(float.IsFinite(t.Pin(i)), $"muscle {i}");
        t.Frames((int)MathF.Ceiling(FatalityEnemyPrep.FALLBACK_RECOVERY_SECONDS * 60f) + 2);
        Assert.Equal(FatalityState.WaitingForPlayerToStartFatality, t.Hit.fatalityState);
        for (int i = 0; i < 15; i++) Assert.True(float.IsFinite(t.Pin(i)), $"muscle {i}");
    }

    [Fact]
    public void OffAFatalityLevelTheEnemyDiesAtOnceAndItsStateStaysNone()
    {
        var t = new EnemyTestScene(configure: (gc, _) => gc.useRoundSystem = false);
        t.Enemy.isSubjectToFatality = true;
        t.Touch(14, t.Striker(), t.Hit.fatalImpulse + 1f);
        Assert.True(t.Ragdoll.IsDead);
        Assert.Equal(FatalityState.None, t.Hit.fatalityState);
    }

    private static Platform.Animation.AnimationClip? PlayingClip(Platform.Animation.Animator a) =>
        a.GetNextAnimatorStateInfo(0).Clip ?? a.GetCurrentAnimatorStateInfo(0).Clip;
}
