using Knockdoll.Game.Automation;
using Knockdoll.Game.Enemies;
using Knockdoll.Game.Fatalities;
using Knockdoll.Game.Flow;
using GamePlayer = Knockdoll.Game.Players.Player;
using Knockdoll.Game.Tests.Automation;
using Knockdoll.Platform.Rendering;

namespace Knockdoll.Game.Tests.Fatalities;

/// <summary>
/// A won match on the shipped finishing-move level, played by the bot through the pointer alone: real contacts, the
/// meter's tap (good or bad) or the marker walk, the enemy's death and the level's end.
/// </summary>
public sealed class FinishingMoveEndToEndTests
{
    private const int GUNNER_FATALITY_LEVEL = 2;

    private sealed record Run(GameSceneRig Rig, PuppetBehaviourEnemy Target, Fatality? Performed, bool SuccessEffectShown, bool LastBlowShown, bool MarkerShown, int GoldBefore);

    private static Run PlayToTheMove(Action<GameController>? configure, double meterHitShare)
    {
        var rig = new GameSceneRig(GUNNER_FATALITY_LEVEL);
        var gc = rig.Controller;
        Assert.True(gc.currentLevelSettings!.canFatalityHappen);
        configure?.Invoke(gc);
        var bot = AutoplayBot.Install(rig.Engine);
        bot.Tuning.meterHitShare = meterHitShare;
        gc.SetGameActive(true);
        PuppetBehaviourEnemy? target = null;
        bool success = false, lastBlow = false, marker = false;
        var successEffect = rig.Engine.Scene.Find(GamePlayer.FATALITY_SUCCESS_OBJECT_NAME)!;
        var lastBlowEffect = rig.Engine.Scene.Find(GamePlayer.FATALITY_LAST_BLOW_OBJECT_NAME)!;
        int gold = -1;
        Assert.True(rig.Host.RunUntil(() =>
        {
            target ??= gc.player!.fatalityTarget;
            if (target is not null && gold < 0) gold = gc.levelGold;
            lastBlow |= lastBlowEffect.ActiveInHierarchy;
            success |= successEffect.ActiveInHierarchy;
            // A person must see where to drag: the marker waited for is on screen.
            marker |= gc.fatalityTargetPlacements.Any(m => m.SceneObject.ActiveInHierarchy && m.SceneObject.GetComponent<Billboard>() is { Visible: true });
            return target?.fatalityState is FatalityState.ReadyToReceiveFatality or FatalityState.Performed;
        }, 8000), $"the finishing move never started: state {gc.CurrentGameState}");
        Assert.Equal(GameState.Fatality, gc.CurrentGameState);
        Assert.True(gc.finalBlowPerformed);
        // The effects play in the frame the move starts; look once more after it.
        rig.Host.RunFrames(1);
        success |= successEffect.ActiveInHierarchy;
        return new Run(rig, target!, gc.performedFatality, success, lastBlow, marker, gold);
    }

    /// <param name="byStrike">the move's own blow must finish the enemy, before the clip ends</param>
    private static void FinishAndWin(Run run, bool byStrike = true)
    {
        var rig = run.Rig;
        int clipFrames = (int)(run.Performed!.fatalityAnimation!.Length * 60f);
        if (byStrike) Assert.True(rig.Host.RunUntil(() => run.Target.Ragdoll!.IsDead, clipFrames - 5), $"'{run.Performed.name}' never landed a counting blow");
        Assert.True(rig.Host.RunUntil(() => rig.Won is not null, 600), $"no result after the move: {run.Target.fatalityState}");
        Assert.True(rig.Won);
        Assert.Equal(FatalityState.Performed, run.Target.fatalityState);
        Assert.True(run.Target.Ragdoll!.IsDead);
        Assert.Equal(0, rig.Engine.ComponentErrorCount);
    }

    [Fact]
    public void AGoodTapPlaysTheLevelsMovePaysTheBonusAndWins()
    {
        var run = PlayToTheMove(null, meterHitShare: 1);
        var gc = run.Rig.Controller;
        var meter = gc.fatalityMeter!;
        Assert.True(meter.TapSucceeded);
        Assert.Same(gc.currentLevelSettings!.fatality, run.Performed);
        Assert.True(run.LastBlowShown);
        Assert.True(run.SuccessEffectShown);
        Assert.False(run.MarkerShown);
        Assert.Equal(run.GoldBefore + meter.successfulFatalityGoldBonus, gc.levelGold);
        Assert.True(meter.goldBonusPanel!.SceneObject.ActiveInHierarchy);
        FinishAndWin(run);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryShopMoveLandsItsOwnBlowInsideItsWindow(int shopIndex)
    {
        var run = PlayToTheMove(gc =>
        {
            gc.Prefs.SetInt(PrefKeys.CURRENT_FATALITY_PREF_KEY, shopIndex);
            gc.ResetFatality(true);
        }, meterHitShare: 1);
        Assert.Same(run.Rig.Controller.fatalities[shopIndex], run.Performed);
        FinishAndWin(run);
    }

    [Fact]
    public void ABadTapPlaysTheStandardMoveWithoutTheSuccessEffectOrBonusAndStillWins()
    {
        var run = PlayToTheMove(null, meterHitShare: 0);
        var gc = run.Rig.Controller;
        var meter = gc.fatalityMeter!;
        Assert.False(meter.TapSucceeded);
        Assert.NotNull(gc.standardFatality);
        Assert.Same(gc.standardFatality, run.Performed);
        Assert.True(run.LastBlowShown);
        Assert.False(run.SuccessEffectShown);
        Assert.Equal(run.GoldBefore, gc.levelGold);
        Assert.False(meter.SceneObject.ActiveInHierarchy);
        FinishAndWin(run);
    }

    [Fact]
    public void WithTheMeterOffTheBotWalksTheMarkersAndWins()
    {
        var run = PlayToTheMove(gc => gc.useFatalityMeter = false, meterHitShare: 0);
        var gc = run.Rig.Controller;
        Assert.True(run.MarkerShown);
        Assert.False(gc.fatalityMeter!.SceneObject.ActiveInHierarchy);
        Assert.Same(gc.currentLevelSettings!.fatality, run.Performed);
        Assert.True(run.SuccessEffectShown);
        Assert.Equal(gc.UsableFatalityMarkerCount(gc.player!.iKTargetInterfaces.Count), gc.player.currentFatalityPlacementIndex);
        FinishAndWin(run);
    }

    [Fact]
    public void WithoutACountingStrikeTheEnemyDiesAtTheClipEndAtItsHead()
    {
        var run = PlayToTheMove(gc =>
        {
            var s = gc.currentLevelSettings!;
            var move = s.fatality!;
            // This level's copy only: no body part of the player may deliver the killing contact.
            s.fatality = new Fatality
            {
                name = move.name,
                fatalityAnimation = move.fatalityAnimation,
                targetLocalPositions = move.targetLocalPositions,
                colldingMusclesOnlyFromList = true,
            };
        }, meterHitShare: 1);
        var clip = run.Performed!.fatalityAnimation!;
        Assert.Null(run.Rig.Won);
        Assert.False(run.Target.Ragdoll!.IsDead);
        // Alive through the clip, dead at its end.
        run.Rig.Host.RunFrames((int)(clip.Length * 60f) - 10);
        Assert.False(run.Target.Ragdoll.IsDead);
        Assert.Equal(FatalityState.ReadyToReceiveFatality, run.Target.fatalityState);
        FinishAndWin(run, byStrike: false);
        // The end event leaves the shared clip once it has done its work.
        Assert.DoesNotContain(clip.Events, e => e.FunctionName == GamePlayer.FATALITY_END_EVENT);
    }
}
