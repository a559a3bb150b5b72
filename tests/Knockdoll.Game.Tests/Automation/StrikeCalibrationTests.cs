using Knockdoll.Game.Enemies;
using Knockdoll.Game.Flow;

namespace Knockdoll.Game.Tests.Automation;

/// <summary>
/// The damage thresholds against real blows: a person's drags on the shipped fighters, real contacts, the shipped
/// overrides. A light touch does nothing, a punch counts and unpins, a hard kick can knock out.
/// </summary>
public sealed class StrikeCalibrationTests
{
    private const int PLAIN_LEVEL = 6;

    private static (GameSceneRig Rig, List<(int Muscle, float Input)> Strikes) Fight()
    {
        var rig = new GameSceneRig(PLAIN_LEVEL);
        rig.StartFight();
        var strikes = new List<(int, float)>();
        rig.Enemy.StrikeJudged += (m, v) => strikes.Add((m, v));
        return (rig, strikes);
    }

    [Fact]
    public void TheShippedOverridesAreInForce()
    {
        var (rig, _) = Fight();
        var o = rig.Controller.enemyGlobalOverrides;
        Assert.Equal(o.unpinningGlobalOverride, rig.Enemy.unpinningImpulse);
        Assert.Equal(o.fatalGlobalOverride, rig.Enemy.fatalImpulse);
        Assert.True(rig.Enemy.unpinLimitEnabled);
        Assert.InRange(rig.Enemy.health, 4f, 20f);
    }

    [Fact]
    public void ALightTouchOfTheHandDoesNothing()
    {
        var (rig, strikes) = Fight();
        // The fist brought slowly up to the chest: it brushes the guard and the chest without pushing in (a pressing arm reads as hard as a punch).
        rig.Swing(handle: 0, PuppetBehaviourEnemy.CHEST, overshoot: -0.3f, moveFrames: 60);
        Assert.All(strikes, s => Assert.True(s.Input < rig.Enemy.unpinningImpulse, $"a touch of {s.Input:0.00} on {s.Muscle}"));
        Assert.Equal(0f, rig.Enemy.damageDone);
        Assert.True(rig.Enemy.isActing);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.08f)]
    public void APunchToTheChestCountsAndUnpinsWithoutAKnockout(float dy)
    {
        var (rig, strikes) = Fight();
        rig.Swing(handle: 0, PuppetBehaviourEnemy.CHEST, overshoot: 0.2f, moveFrames: 10, dy: dy);
        Assert.Contains(strikes, s => s.Input >= rig.Enemy.unpinningImpulse);
        Assert.True(rig.Enemy.damageDone >= 1f);
        Assert.Equal(0, rig.Controller.winsAmount);
    }

    [Fact]
    public void HardKicksToTheBodyKnockOut()
    {
        var (rig, strikes) = Fight();
        for (int i = 0; i < 6 && rig.Controller.winsAmount == 0; i++)
        {
            rig.Swing(handle: 2, i % 2 == 0 ? PuppetBehaviourEnemy.CHEST : PuppetBehaviourEnemy.HIPS, overshoot: 0.5f, moveFrames: 3, windup: 0.15f);
            rig.Host.RunFrames(60);
        }
        Assert.Equal(1, rig.Controller.winsAmount);
        Assert.Contains(strikes, s => s.Input >= rig.Enemy.unpinningImpulse);
    }
}
