using Knockdoll.Game.Automation;
using Knockdoll.Game.Flow;

namespace Knockdoll.Game.Tests.Automation;

/// <summary>
/// Whole matches played through the finger: the bot drags the player's handles with pointer events, the touch layer,
/// the followers, IK and the ragdoll turn them into blows, and real contacts reach the enemy's hit response.
/// </summary>
public sealed class AutoplayMatchTests
{
    [Theory]
    [InlineData(0)] // the first level of the list (what the CI run plays)
    [InlineData(6)] // a plain level
    public void TheBotWinsAThreeRoundMatchThroughRealContacts(int level)
    {
        var rig = new GameSceneRig(level);
        var gc = rig.Controller;
        Assert.True(gc.useRoundSystem);
        Assert.Equal(3, gc.totalRounds);
        var bot = AutoplayBot.Install(rig.Engine);
        var hit = rig.Enemy;
        int counted = 0;
        hit.StrikeJudged += (_, v) => { if (v >= hit.unpinningImpulse) counted++; };
        float lowestBar = 1f;
        gc.SetGameActive(true);

        Assert.True(rig.Host.RunUntil(() =>
        {
            lowestBar = MathF.Min(lowestBar, gc.hpUI!.currentOpaqueValue);
            return rig.Won is not null;
        }, 12000), $"no result after 12000 frames: state {gc.CurrentGameState}, rounds {gc.winsAmount}-{gc.lossesAmount}");

        Assert.True(rig.Won);
        Assert.Equal(2, gc.winsAmount);
        Assert.Equal(0, gc.lossesAmount);
        Assert.Equal(1, gc.roundCanvas!.wins); // the deciding round ends the level instead
        Assert.True(bot.Strikes >= 2);
        Assert.True(counted >= 2, $"{counted} counted blows");
        Assert.True(lowestBar < 1f, "the health bar never moved");
        Assert.Equal(0, rig.Engine.ComponentErrorCount);
    }

    [Theory]
    [InlineData(5, true)]  // the 3D level: three enemies stand, the bot takes the first opening
    [InlineData(6, false)] // a plain level: one enemy at a time, the bot rests first as before
    public void WithSeveralEnemiesStandingTheBotSwingsWithoutRestingFirst(int level, bool severalStand)
    {
        var rig = new GameSceneRig(level);
        var bot = AutoplayBot.Install(rig.Engine, seed: 3);
        rig.Controller.SetGameActive(false);
        int frames = 0;
        Assert.True(rig.Host.RunUntil(() => { frames++; return rig.Pointer.IsHeld; }, 600), "the bot never pressed");
        // Its first press is a swing (or, in the 3D level, the turn towards the nearest enemy that comes before one).
        if (severalStand) Assert.True(frames < bot.Tuning.restFrames / 2, $"first press after {frames} frames");
        else Assert.True(frames >= bot.Tuning.restFrames, $"first press after {frames} frames");
    }

    [Fact]
    public void BeforeTheFightTheBotOnlyTapsTheMenusStartButton()
    {
        var rig = new GameSceneRig(6);
        var bot = AutoplayBot.Install(rig.Engine);
        var presser = rig.Engine.GetService<AutoplayButtonPresser>()!;
        rig.Host.RunFrames(AutoplayButtonPresser.MENU_FRAMES - 2);
        Assert.Equal(GameState.Menu, rig.Controller.CurrentGameState);
        Assert.False(rig.Pointer.IsHeld);

        Assert.True(rig.Host.RunUntil(() => rig.Controller.CurrentGameState != GameState.Menu, 120));
        Assert.Equal(["StartButton"], presser.Taps);
        Assert.Equal(0, bot.Strikes);
    }
}
