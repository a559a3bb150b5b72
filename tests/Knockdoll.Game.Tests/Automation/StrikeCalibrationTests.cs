using Knockdoll.Game.Enemies;
using Knockdoll.Game.Flow;

namespace Knockdoll.Game.Tests.Automation;

/// <summary>
/// The damage thresholds against real blows: a person's drags on the shipped fighters, real contacts, the shipped
/// overrides. A light touch does nothing, a punch counts and unpins, a hard kick can knock out.
/// Contacts are chaotic (which part a limb meets first, how it glances), so graded gestures are judged by the median of
/// a few drags a few centimetres apart rather than by one drag.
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

    public enum Grade
    {
        Light,
        Normal,
        Press,
        Hard,
    }

    /// <summary>The strongest judged input on <paramref name="muscle"/> of each of five drags aimed a little apart, as a median.</summary>
    private static (float Median, string All, PuppetBehaviourEnemy Enemy) MedianBlow(int handle, int muscle, float dy, float rise, int frames, float overshoot, float windup)
    {
        var inputs = new List<float>();
        PuppetBehaviourEnemy? enemy = null;
        foreach (float jitter in new[] { -0.04f, -0.02f, 0f, 0.02f, 0.04f })
        {
            var (rig, strikes) = Fight();
            enemy = rig.Enemy;
            float unpin = enemy.unpinningImpulse, fatal = enemy.fatalImpulse;
            // Measure only: a knockout or an emptied budget would end the round mid-drag.
            enemy.fatalImpulse = float.MaxValue;
            enemy.unpinLimitEnabled = false;
            rig.Swing(handle, muscle, overshoot, frames, windup, dy: dy + jitter, windupRise: rise);
            inputs.Add(strikes.Where(s => s.Muscle == muscle).Select(s => s.Input).DefaultIfEmpty(0f).Max());
            enemy.fatalImpulse = fatal;
            enemy.unpinningImpulse = unpin;
        }
        inputs.Sort();
        return (inputs[inputs.Count / 2], string.Join(", ", inputs.Select(v => v.ToString("0.0"))), enemy!);
    }

    private static void AssertGrade(Grade grade, float median, string all, PuppetBehaviourEnemy enemy)
    {
        float unpin = enemy.unpinningImpulse, fatal = enemy.fatalImpulse;
        string what = $"{grade}: median {median:0.0} of [{all}], unpin {unpin}, knockout {fatal}";
        switch (grade)
        {
            case Grade.Light: Assert.True(median < unpin, what); break;
            case Grade.Normal: Assert.True(median >= unpin && median < fatal, what); break;
            case Grade.Press: Assert.True(median < fatal, what); break;
            case Grade.Hard: Assert.True(median >= fatal, what); break;
        }
    }

    // Right foot, knee brought up (the wind-up rises 0.35 m) and driven at the hips: the thigh in front of them takes a flat kick.
    [Theory]
    [InlineData(Grade.Light, 60, -0.3f, 0f)]
    [InlineData(Grade.Normal, 20, 0.2f, 0f)]
    [InlineData(Grade.Press, 60, 0.2f, 0f)]
    [InlineData(Grade.Hard, 3, 0.5f, 0.15f)]
    public void AKickToTheHipsIsGradedByItsSpeed(Grade grade, int frames, float overshoot, float windup)
    {
        var (median, all, enemy) = MedianBlow(handle: 2, PuppetBehaviourEnemy.HIPS, dy: 0.05f, rise: 0.35f, frames, overshoot, windup);
        AssertGrade(grade, median, all, enemy);
    }

    // Right fist, overhand over the enemy's guard (wind-up rises 0.2 m) at the head. A hard fast fist is not here: it
    // glances off the guard or the head and reads less than a normal blow (see the notes).
    [Theory]
    [InlineData(Grade.Light, 60, -0.3f, 0f)]
    [InlineData(Grade.Normal, 20, 0.2f, 0f)]
    [InlineData(Grade.Press, 60, 0.2f, 0f)]
    public void AFistToTheHeadIsGradedByItsSpeed(Grade grade, int frames, float overshoot, float windup)
    {
        var (median, all, enemy) = MedianBlow(handle: 0, PuppetBehaviourEnemy.HEAD, dy: 0f, rise: 0.2f, frames, overshoot, windup);
        AssertGrade(grade, median, all, enemy);
    }
}
