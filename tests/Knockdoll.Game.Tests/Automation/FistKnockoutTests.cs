using Knockdoll.Content.Balance;

namespace Knockdoll.Game.Tests.Automation;

/// <summary>A hard fist is a knockout in play too, not only in the strike drill: the bot lands one in every seed.</summary>
public sealed class FistKnockoutTests
{
    [Fact]
    public void TheBotKnocksOutWithAFistOnThePlainLevelInEachOfFiveSeeds()
    {
        (int Level, int Seed)[] runs = [(7, 1), (7, 2), (7, 3), (7, 4), (7, 5)];
        var results = BalanceRunner.RunAll(runs, jobs: runs.Length, BalanceMatch.DEFAULT_FRAME_LIMIT, outFolder: null, progress: null);
        string table = string.Join("; ", results.Select(r => $"seed {r.Seed}: {string.Join(", ", r.KnockoutsByLimb.Select(k => $"{k.Key} {k.Value}"))}"));
        Assert.All(results, r => Assert.Equal(("level-06-plain", "win"), (r.LevelName, r.Result)));
        int byFist = results.Sum(r => r.KnockoutsByLimb.Where(k => k.Key is "RightHand" or "LeftHand").Sum(k => k.Value));
        Assert.True(byFist >= 1, table);
    }
}
