using System.Diagnostics;
using System.Globalization;
using Knockdoll.Platform;
using Knockdoll.Platform.Physics;

namespace Knockdoll.Bench.Scenarios;

/// <summary>
/// How much fight the game simulates per wall second with no window: the plain level played by the bot on a fixed
/// 1/60 s clock, first in this one engine, then one engine per core on as many threads (what soaks and the balance
/// runner get). Game seconds are the scaled clock, so slow motion counts as it is played.
/// </summary>
public sealed class ThroughputScenario : IBenchScenario
{
    private const int FRAMES_PER_ENGINE = 3600;

    public string Name => "throughput";

    public string Description => "game seconds per wall second of bot fights: one engine, then one engine per core";

    public void Build(Engine engine) => AutoplayMatches.Install(engine, AutoplayFightScenario.PLAIN_LEVEL);

    public IEnumerable<string> Report(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var inv = CultureInfo.InvariantCulture;
        var (game, wall, library, typical) = Play(engine, FRAMES_PER_ENGINE);
        yield return string.Create(inv, $"one engine           {game / wall:0.0} game s per wall s ({game:0.0} game s in {wall:0.00} s, {FRAMES_PER_ENGINE} frames)");
        yield return string.Create(inv, $"physics library      {library / game * 1000:0.00} ms of its step per game s ({library / wall * 100:0.0} % of the wall time); at the median step's cost {typical / game * 1000:0.00} ms");

        int cores = Environment.ProcessorCount;
        var results = new (double Game, double Wall, double Library, double Typical)[cores];
        var threads = new Thread[cores];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < cores; i++)
        {
            int slot = i;
            threads[i] = new Thread(() =>
            {
                // Engines are per thread: each thread builds and plays its own.
                var own = new Engine { RethrowComponentErrors = true };
                AutoplayMatches.Install(own, AutoplayFightScenario.PLAIN_LEVEL);
                own.Random.Reseed(slot + 1);
                results[slot] = Play(own, FRAMES_PER_ENGINE);
            }) { IsBackground = true, Name = $"engine {slot}" };
            threads[i].Start();
        }
        foreach (var t in threads) t.Join();
        double totalWall = clock.Elapsed.TotalSeconds;
        double totalGame = results.Sum(r => r.Game);
        yield return string.Create(inv, $"one engine per core  {totalGame / totalWall:0.0} game s per wall s over {cores} engines ({totalGame / totalWall / cores:0.0} each; build included)");
        yield return string.Create(inv, $"physics library      {results.Sum(r => r.Library) / totalGame * 1000:0.00} ms of its step per game s, over the {cores} engines; at the median step's cost {results.Sum(r => r.Typical) / totalGame * 1000:0.00} ms");
    }

    /// <summary>
    /// Game seconds and wall seconds played, the wall seconds spent inside the physics library's step, and the same
    /// at the median step's cost for every step (a figure that a busy machine's stalls move far less).
    /// </summary>
    private static (double GameSeconds, double WallSeconds, double LibrarySeconds, double TypicalSeconds) Play(Engine engine, int frames)
    {
        double gameBefore = engine.Time.Time;
        long library = 0;
        long steps = 0;
        var perStep = new List<double>(frames);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // A match start replaces the world at the end of the frame: read the clock of the world that stepped.
            var world = engine.GetService<PhysicsWorld>();
            long before = world?.LibraryStepTicks ?? 0;
            long stepsBefore = world?.StepCount ?? 0;
            engine.RunFrame(1f / 60f);
            if (world is null || world.StepCount == stepsBefore) continue;
            long ticks = world.LibraryStepTicks - before;
            long n = world.StepCount - stepsBefore;
            library += ticks;
            steps += n;
            perStep.Add((double)ticks / n);
        }
        double wall = watch.Elapsed.TotalSeconds;
        perStep.Sort();
        double median = perStep.Count == 0 ? 0 : perStep[perStep.Count / 2];
        return (engine.Time.Time - gameBefore, wall, (double)library / Stopwatch.Frequency, median * steps / Stopwatch.Frequency);
    }
}
