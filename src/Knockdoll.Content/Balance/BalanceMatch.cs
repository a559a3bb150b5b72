using System.Diagnostics;
using Knockdoll.Content.Replays;
using Knockdoll.Game.Enemies;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Players;
using Knockdoll.Platform;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Replay;

namespace Knockdoll.Content.Balance;

/// <summary>One level x seed of a balance run: what happened, and what it cost.</summary>
public sealed record BalanceResult
{
    public int Level { get; init; }
    public string LevelName { get; init; } = "";
    public int Seed { get; init; }

    /// <summary>win, loss, or failed.</summary>
    public string Result { get; init; } = "";

    /// <summary>The level's fight time in game seconds when the match was decided.</summary>
    public float Duration { get; init; }

    public int Frames { get; init; }
    public int RoundsWon { get; init; }
    public int RoundsLost { get; init; }
    public int HitsDealt { get; init; }
    public int HitsTaken { get; init; }

    /// <summary>Summed impulse of the blows the player's body took (newton seconds).</summary>
    public float DamageTaken { get; init; }

    /// <summary>Knockouts by what delivered them (a limb, a prop, a bullet), in name order.</summary>
    public SortedDictionary<string, int> KnockoutsByLimb { get; init; } = new(StringComparer.Ordinal);

    public int Unpins { get; init; }

    /// <summary>The strongest blow's damage input.</summary>
    public float StrongestBlow { get; init; }

    /// <summary>The fingerprint of every body's pose at the end (equal for two runs that played alike).</summary>
    public ulong Poses { get; init; }

    /// <summary>Wall seconds to build the engine, register the content and load the first scene.</summary>
    public double SetupSeconds { get; init; }

    /// <summary>Wall seconds of the whole case, set-up included.</summary>
    public double WallSeconds { get; init; }

    /// <summary>Why the run failed (it threw, hung or a body went non-finite), or null.</summary>
    public string? Failure { get; init; }

    /// <summary>The failed run's replay file, kept to watch it.</summary>
    public string? ReplayPath { get; init; }

    public bool Failed => Failure is not null;

    public int Knockouts => KnockoutsByLimb.Values.Sum();
}

/// <summary>
/// Plays one level with one seed on a fresh engine on the calling thread (engines are per thread), with the bot,
/// no adverts and a fresh in-memory save, until the first match is decided or <c>frameLimit</c> frames pass.
/// </summary>
public static class BalanceMatch
{
    public const int DEFAULT_FRAME_LIMIT = 12_000;

    // New enemies (a second one entering) are looked for this often; counters are cumulative, so none is missed.
    private const int SCAN_FRAMES = 30;

    public static (BalanceResult Result, Replay Replay) Play(int level, int seed, int frameLimit = DEFAULT_FRAME_LIMIT)
    {
        var watch = Stopwatch.StartNew();
        var options = new LaunchOptions { Headless = true, Mute = true, Level = level, Seed = seed, Autoplay = true, NoAds = true };
        HeadlessGame? game = null;
        string? failure = null;
        var enemies = new List<PuppetBehaviourEnemy>();
        PlayerHitCounter? hits = null;
        (string Name, float Duration, int Won, int Lost, bool Win)? decided = null;
        double setup = 0;
        int frames = 0;

        void OnDecided(GameController gc, bool win)
        {
            if (game is null || gc.Engine != game.Engine || decided is not null) return;
            decided = (gc.level?.Name ?? "", gc.levelDuration, gc.winsAmount, gc.lossesAmount, win);
        }

        GameController.MatchDecided += OnDecided;
        try
        {
            game = HeadlessGame.Start(options, folder: null, quiet: true);
            if (game.Problem is { } problem) throw new ArgumentException(problem);
            game.Engine.RethrowComponentErrors = true;
            setup = watch.Elapsed.TotalSeconds;
            var world = () => game.Engine.GetService<PhysicsWorld>();
            for (frames = 0; frames < frameLimit && decided is null;)
            {
                if (frames % SCAN_FRAMES == 0) hits = Watch(game.Engine, enemies, hits);
                game.RunFrame();
                frames++;
                if (world() is { } w)
                {
                    w.PoseDigest(out int nonFinite);
                    if (nonFinite > 0)
                    {
                        failure = $"non-finite pose in {nonFinite} bodies at frame {frames}";
                        break;
                    }
                }
            }
            if (failure is null && decided is null) failure = $"no result within {frameLimit} frames";
            game.Finish();
        }
        catch (Exception e)
        {
            failure ??= $"threw {e.GetType().Name} at frame {frames}: {e.Message}";
            // The report keeps the sentence; the trace goes to the log, to find where a run broke.
            Log.Info($"Balance run level {level} seed {seed} failed at frame {frames}:\n{e}");
        }
        finally
        {
            GameController.MatchDecided -= OnDecided;
        }

        ulong poses = 0;
        if (game?.Engine.GetService<PhysicsWorld>() is { } endWorld) poses = endWorld.PoseDigest(out _);
        var knockouts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var who in enemies.SelectMany(e => e.Knockouts)) knockouts[who] = knockouts.GetValueOrDefault(who) + 1;
        var d = decided;
        var result = new BalanceResult
        {
            Level = level,
            LevelName = d?.Name ?? GameController.Instance?.level?.Name ?? "",
            Seed = seed,
            Result = failure is not null ? "failed" : d!.Value.Win ? "win" : "loss",
            Duration = d?.Duration ?? 0f,
            Frames = frames,
            RoundsWon = d?.Won ?? 0,
            RoundsLost = d?.Lost ?? 0,
            HitsDealt = enemies.Sum(e => e.StrikesJudged),
            HitsTaken = hits?.Hits ?? 0,
            DamageTaken = hits?.Impulse ?? 0f,
            KnockoutsByLimb = knockouts,
            Unpins = enemies.Sum(e => e.Unpins),
            StrongestBlow = enemies.Count == 0 ? 0f : enemies.Max(e => e.StrongestDamageInput),
            Poses = poses,
            SetupSeconds = setup,
            WallSeconds = watch.Elapsed.TotalSeconds,
            Failure = failure,
        };
        var replay = game?.Replay ?? new Replay { Level = level, Seed = seed };
        return (result, replay);
    }

    private static PlayerHitCounter? Watch(Engine engine, List<PuppetBehaviourEnemy> enemies, PlayerHitCounter? hits)
    {
        foreach (var e in engine.Scene.FindComponents<PuppetBehaviourEnemy>(includeInactive: true))
        {
            if (!enemies.Contains(e)) enemies.Add(e);
        }
        if (hits is { IsDestroyed: false }) return hits;
        var player = engine.Scene.FindComponent<PuppetBehaviourPlayer>(includeInactive: true);
        return player?.SceneObject.AddComponent<PlayerHitCounter>();
    }
}
