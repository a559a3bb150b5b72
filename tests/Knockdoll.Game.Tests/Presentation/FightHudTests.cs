using Knockdoll.Content.Hud;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Presentation;
using Knockdoll.Platform;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Presentation;

/// <summary>The shipped fight HUD (health bar and round panel) on a headless engine at the fight's slow motion.</summary>
public sealed class FightHudTests
{
    private static (Engine Engine, HeadlessHost Host, BossFightUI Bar, RoundResultCanvas Panel) Hud(int rounds = 3)
    {
        var engine = new Engine { RethrowComponentErrors = true };
        engine.SetService<ISettingsStore>(SettingsStore.InMemory());
        GameController? gc = null;
        engine.Scene.Batch(() =>
        {
            gc = engine.Scene.CreateObject("Controller").AddComponent<GameController>();
            gc.totalRounds = rounds;
            FightHud.Build(engine.Scene, gc);
        });
        var host = new HeadlessHost(engine);
        host.RunFrames(1);
        // After the controller's first frame, which sets normal speed.
        engine.Time.TimeScale = 0.5f;
        gc!.hpUI!.SetActing();
        return (engine, host, gc.hpUI, gc.roundCanvas!);
    }

    [Fact]
    public void AHealthDropShowsAtOnceOnTheSolidBarAndTrailsOnRealTime()
    {
        var (_, host, bar, _) = Hud();
        bar.SetTargetHealthValue(0.6f, 0f, false);
        Assert.Equal(0.6f, bar.hpSliderOpaque!.Value, 4);
        Assert.Equal(1f, bar.hpSliderTransparent!.Value, 4);
        host.RunSeconds(0.5f);
        Assert.InRange(bar.hpSliderTransparent.Value, 0.61f, 0.99f);
        // One real second, although the game runs at half speed.
        host.RunSeconds(0.55f);
        Assert.Equal(0.6f, bar.hpSliderTransparent.Value, 3);
    }

    [Fact]
    public void ARefillLocksOutHitsUntilItEndsAndThenALowerValueShowsOnBothBarsAtOnce()
    {
        var (_, host, bar, _) = Hud();
        bar.SetTargetHealthValue(0f, 0f, false);
        host.RunSeconds(1.1f);
        bar.SetTargetHealthValue(1f, 0f, true);
        bar.SetTargetHealthValue(0.5f, 0f, false); // dropped: the refill runs
        host.RunSeconds(0.5f);
        Assert.InRange(bar.hpSliderOpaque!.Value, 0.1f, 0.9f);
        host.RunSeconds(0.6f);
        Assert.Equal(1f, bar.hpSliderOpaque.Value, 4);
        Assert.False(bar.smoothOpaqueChange);
        // The trailing target still holds 0, so this counts as a rise: both bars jump.
        bar.SetTargetHealthValue(0.8f, 0f, false);
        Assert.Equal(0.8f, bar.hpSliderOpaque.Value, 4);
        Assert.Equal(0.8f, bar.hpSliderTransparent!.Value, 4);
    }

    [Fact]
    public void ADelayedRefillWaitsGameTime()
    {
        var (_, host, bar, _) = Hud();
        bar.SetTargetHealthValue(0f, 0f, false);
        bar.SetTargetHealthValue(1f, 1f, true);
        host.RunSeconds(1.5f); // 0.75 s of game time
        Assert.False(bar.smoothOpaqueChange);
        host.RunSeconds(1f);
        Assert.True(bar.smoothOpaqueChange || bar.currentOpaqueValue > 0f);
    }

    [Fact]
    public void TheKnockoutCaptionPopsOnceAndHidesAgain()
    {
        var (_, host, bar, _) = Hud();
        var caption = bar.knockoutText!;
        Assert.False(caption.SceneObject.ActiveSelf);
        bar.ShowKnockout();
        bar.ShowKnockout();
        host.RunFrames(2);
        Assert.True(caption.SceneObject.ActiveSelf);
        Assert.True(bar.isShowingKnockout);
        host.RunSeconds(0.5f); // 0.25 s of game time into the 0.5 s pop
        Assert.InRange(caption.RectTransform!.LocalScale.X, 0.2f, 1.4f);
        host.RunSeconds(2.2f); // pop and fade done (1.3 s of game time)
        Assert.False(bar.isShowingKnockout);
        Assert.False(caption.SceneObject.ActiveSelf);
        Assert.Equal(0.05f, caption.RectTransform.LocalScale.X, 3);
    }

    [Fact]
    public void AValueThatIsNoNumberIsIgnored()
    {
        var (_, _, bar, _) = Hud();
        bar.SetTargetHealthValue(float.NaN, 0f, false);
        Assert.Equal(1f, bar.hpSliderOpaque!.Value);
    }

    [Fact]
    public void TheRoundPanelTimesFollowItsParts()
    {
        var (_, _, _, panel) = Hud();
        Assert.Equal(1.45f, panel.TotalTime, 4);
        Assert.Equal(0.75f, panel.FadeAndTextMoveTime, 4);
    }

    [Fact]
    public void EachRoundRollsTheScorersNumberMarksItsCircleAndTheThirdKeepsAllThreeColoured()
    {
        var (engine, host, _, panel) = Hud();
        engine.Time.TimeScale = 1f;
        var rolls = new[] { true, false, true };
        for (int r = 0; r < rolls.Length; r++)
        {
            panel.ShowScore(rolls[r]);
            Assert.True(panel.SceneObject.ActiveSelf);
            if (r == 2)
            {
                host.RunSeconds(0.3f); // faded in: the first two circles already in their colours
                Assert.Equal(panel.circleInnerWinColor.G, panel.statusCirclesInner[0].Color.G, 2);
                Assert.Equal(panel.circleInnerLossColor.R, panel.statusCirclesInner[1].Color.R, 2);
                Assert.True(panel.statusCirclesInner[2].Color.A < 0.05f);
            }
            host.RunSeconds(1.4f);
            Assert.False(panel.SceneObject.ActiveSelf);
        }
        Assert.Equal(2, panel.wins);
        Assert.Equal(1, panel.losses);
        Assert.Equal(3, panel.currentRoundIndex);
        Assert.Equal("2", panel.playerScoreNew!.Content);
        Assert.Equal("1", panel.playerScoreCurrent!.Content);
        Assert.Equal("1", panel.enemyScoreCurrent!.Content);
        // Hidden again, the numbers are back where they start.
        Assert.Equal(panel.playerCurrentStartPosition, panel.playerScoreCurrent.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void MoreRoundsThanCirclesStillShowTheScore()
    {
        var (engine, host, _, panel) = Hud(rounds: 3);
        engine.Time.TimeScale = 1f;
        int circles = panel.statusCirclesOuter.Count;
        for (int r = 0; r <= circles; r++)
        {
            panel.ShowScore(r % 2 == 0);
            host.RunSeconds(1.5f);
        }
        Assert.Equal(circles + 1, panel.currentRoundIndex);
    }
}
