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
