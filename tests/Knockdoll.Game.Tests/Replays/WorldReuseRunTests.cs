using Knockdoll.Content.Replays;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Physics;

namespace Knockdoll.Game.Tests.Replays;

/// <summary>
/// Each match start hands the physics library's world, emptied, to the new scene. A seeded run of several matches must
/// play exactly as it did when every scene had a world never used: the same poses after every frame, the same summary.
/// </summary>
public sealed class WorldReuseRunTests
{
    private sealed record Run(List<ulong> Poses, string? Summary, int Decided, bool SameLibraryWorld);

    private static Run Play(LaunchOptions options, int frames, bool recycle)
    {
        var game = HeadlessGame.Start(options, folder: null, quiet: true);
        PhysicsWorld.For(game.Engine).RecycleOnLoad = recycle;
        var native = PhysicsWorld.For(game.Engine).Native;
        int decided = 0;
        void Count(GameController gc, bool win)
        {
            if (gc.Engine == game.Engine) decided++;
        }
        var poses = new List<ulong>(frames);
        GameController.MatchDecided += Count;
        try
        {
            for (int f = 0; f < frames; f++)
            {
                game.RunFrame();
                poses.Add(PhysicsWorld.For(game.Engine).PoseDigest(out _));
            }
        }
        finally
        {
            GameController.MatchDecided -= Count;
        }
        Assert.Equal(0, game.Engine.ComponentErrorCount);
        return new Run(poses, game.Finish(), decided, ReferenceEquals(native, PhysicsWorld.For(game.Engine).Native));
    }

    [Theory]
    [InlineData(7, 7, 5000)]  // the plain fight, match after match
    [InlineData(6, 11, 5000)] // the 3D level with three enemies
    public void A_seeded_run_plays_alike_on_reused_worlds_and_on_new_ones(int level, int seed, int frames)
    {
        var options = new LaunchOptions { Headless = true, Mute = true, Level = level, Seed = seed, Autoplay = true, NoAds = true };
        var renewed = Play(options, frames, recycle: false);
        var reused = Play(options, frames, recycle: true);
        Assert.True(reused.SameLibraryWorld, "the run should have kept one library world");
        Assert.False(renewed.SameLibraryWorld);
        Assert.True(reused.Decided >= 2, $"only {reused.Decided} matches were decided: the run should start a match on a used world");
        for (int f = 0; f < frames; f++) Assert.True(renewed.Poses[f] == reused.Poses[f], $"the runs parted at frame {f + 1}");
        Assert.Equal(renewed.Summary, reused.Summary);
    }
}
