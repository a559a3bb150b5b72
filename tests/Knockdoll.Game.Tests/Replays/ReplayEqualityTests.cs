using Knockdoll.Content.Replays;
using Knockdoll.Game.Flow;
using Knockdoll.Platform;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Replay;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Replays;

/// <summary>A recorded match played back on fresh engines ends in the same summary and every body in the same pose, bit for bit.</summary>
public sealed class ReplayEqualityTests
{
    private static (string? Summary, (string Name, System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)[] Poses) End(HeadlessGame game)
    {
        string? summary = game.Finish();
        var poses = game.Engine.RequireService<PhysicsWorld>().BodyPoses().ToArray();
        return (summary, poses);
    }

    private static Replay ThroughFile(Replay replay)
    {
        using var m = new MemoryStream();
        ReplayJson.Write(replay, m);
        return ReplayJson.Parse(m.ToArray());
    }

    [Theory]
    [InlineData(7, 3, 1500)]  // the plain fight
    [InlineData(6, 11, 1800)] // the 3D level with three enemies
    public void A_recorded_match_replays_exactly_twice_on_fresh_engines(int level, int seed, int frames)
    {
        string data = Path.Combine(Path.GetTempPath(), "knockdoll-replay-" + Path.GetRandomFileName());
        try
        {
            var folder = DataFolder.Resolve(data);
            var options = new LaunchOptions { Headless = true, Mute = true, Level = level, Autoplay = true };
            // A first run leaves progress in the save, so the recorded run starts from a store that is not fresh.
            var warmup = HeadlessGame.Start(options with { Seed = seed + 1 }, folder, quiet: true);
            warmup.RunFrames(600);
            warmup.Finish();

            // No seed given: the recording picks one and keeps it, with the machine's date-time.
            var game = HeadlessGame.Start(options, folder, quiet: true);
            game.RunFrames(frames);
            var recorded = End(game);
            Assert.Contains("result win", recorded.Summary, StringComparison.Ordinal);
            Assert.NotEmpty(game.Replay.Settings);
            Assert.Contains(game.Replay.Events, e => e.Kind == ReplayEventKind.Down);

            var file = ThroughFile(game.Replay);
            for (int run = 0; run < 2; run++)
            {
                var replay = HeadlessGame.StartReplay(file, quiet: true);
                Assert.Null(replay.Problem);
                replay.RunToEnd();
                var replayed = End(replay);
                Assert.Equal(recorded.Summary, replayed.Summary);
                Assert.Equal(recorded.Poses.Length, replayed.Poses.Length);
                for (int i = 0; i < recorded.Poses.Length; i++)
                {
                    var (name, p, q) = recorded.Poses[i];
                    var (name2, p2, q2) = replayed.Poses[i];
                    Assert.Equal(name, name2);
                    Assert.True(p.Equals(p2) && q.Equals(q2), $"body {i} ({name}) ended at {p2} {q2}, recorded {p} {q}");
                }
                Assert.Equal(0, replay.Engine.ComponentErrorCount);
            }
            // Watching a replay leaves the player's save as the recorded run left it.
            Assert.Equal(game.Engine.RequireService<ISettingsStore>().GetInt(PrefKeys.GOLD_PREF_KEY, -1), SettingsStore.Open(folder.Path).GetInt(PrefKeys.GOLD_PREF_KEY, -1));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
    [Theory]
    [InlineData("""{ "rounds": "False", "ad_gc": "31.5" }""", "False", 31.5f)]
    [InlineData(null, "", -1f)] // nothing fetched: nothing copied, in the run and in its replay
    public void A_replay_copies_the_remote_values_its_run_read_even_when_the_file_has_changed(string? file, string rounds, float adGc)
    {
        string data = Path.Combine(Path.GetTempPath(), "knockdoll-replay-rc-" + Path.GetRandomFileName());
        try
        {
            var folder = DataFolder.Resolve(data);
            string config = Path.Combine(data, Platform.Services.RemoteConfigFile.FILE_NAME);
            if (file is not null) File.WriteAllText(config, file);
            var game = HeadlessGame.Start(new LaunchOptions { Headless = true, Mute = true, Level = 7, Seed = 4 }, folder, quiet: true);
            game.RunFrames(150);
            string? summary = game.Finish();
            File.WriteAllText(config, """{ "rounds": "True", "ad_gc": "99" }""");

            var replay = HeadlessGame.StartReplay(ThroughFile(game.Replay), quiet: true);
            replay.RunToEnd();
            Assert.Equal(summary, replay.Finish());
            var store = replay.Engine.RequireService<ISettingsStore>();
            Assert.Equal(rounds, store.GetString(PrefKeys.ROUNDS_PREF_KEY));
            Assert.Equal(adGc, store.GetFloat(PrefKeys.AD_GC_PREF_KEY, -1f));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
