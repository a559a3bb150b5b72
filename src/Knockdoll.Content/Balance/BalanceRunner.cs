/*
 * Plays a grid of levels and seeds on several threads and reports the outcome as console text,
 * files and an exit code. Run checks the level range, builds the list of cases, hands it to RunAll
 * and passes the ordered results to LevelSummary and BalanceReport. The worker threads share only
 * a counter for the next case, two progress counters and a result array in which each case has its
 * own slot, while the calling thread prints progress until they have ended. Failed runs go through
 * KeepReplay on the worker that played them.
 */
using System.Diagnostics;
using System.Globalization;
using Knockdoll.Content.Levels;
using Knockdoll.Platform;
using Knockdoll.Platform.Replay;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Content.Balance;

/// <summary>
/// <c>--balance</c>: every level x seed played headless by the bot, on <c>--jobs</c> threads with one engine each
/// (engines are per thread, so runs share nothing), a progress line while they go, then the console table, the CSV and
/// the HTML report. A run that throws, hangs or puts a body out of bounds is a failure; its replay is kept.
/// </summary>
public static class BalanceRunner
{
    public const string DEFAULT_FOLDER = "balance";
    public const string FAILED_REPLAYS_FOLDER = "failed-replays";

    // Deep enough for the physics and the scene graph on worker threads (the default there is small on some systems).
    private const int THREAD_STACK_BYTES = 16 * 1024 * 1024;

    /// <summary>
    /// The process result for scripts: usage errors return before anything is played, and
    /// EXIT_FAILED means that at least one run failed.
    /// </summary>
    public const int EXIT_OK = 0;
    public const int EXIT_FAILED = 1;
    public const int EXIT_USAGE = 2;

    public static int Run(LaunchOptions options, DataFolder folder, TextWriter? output = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(folder);
        var console = output ?? Console.Out;
        // Counted before the range is settled, because the count is both the default end of the
        // range and its upper limit.
        int levelCount = LevelCount();
        var (first, last) = options.BalanceLevels ?? (1, levelCount);
        if (last > levelCount)
        {
            Console.Error.WriteLine($"knockdoll: --levels {first}-{last}: there are {levelCount} levels; choose within 1 to {levelCount}");
            return EXIT_USAGE;
        }
        int jobs = options.BalanceJobs ?? Environment.ProcessorCount;
        // Made absolute, so the replay and report paths printed later do not depend on the current
        // directory.
        string outFolder = Path.GetFullPath(options.BalanceOut ?? Path.Combine(folder.Path, DEFAULT_FOLDER));
        var cases = new List<(int Level, int Seed)>();
        // Level is the outer loop, so levels 1-2 with 3 seeds give (1,1), (1,2), (1,3), (2,1) and
        // so on; results and CSV rows keep this order whichever thread finishes first.
        for (int level = first; level <= last; level++)
        {
            for (int seed = 1; seed <= options.BalanceSeeds; seed++) cases.Add((level, seed));
        }
        int frameLimit = options.Frames ?? BalanceMatch.DEFAULT_FRAME_LIMIT;
        console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"balance: levels {first}-{last} x seeds 1-{options.BalanceSeeds} = {cases.Count} runs on {jobs} engines, at most {frameLimit} frames each; report in {outFolder}"));

        var watch = Stopwatch.StartNew();
        var results = RunAll(cases, jobs, frameLimit, outFolder, console);
        double wall = watch.Elapsed.TotalSeconds;

        var levels = LevelSummary.Of(results);
        console.Write(BalanceReport.Table(levels));
        // The sum of the runs' own times, which exceeds the wall time when engines work side by
        // side: 8 engines busy for 10 s add up to about 80 s.
        double caseSeconds = results.Sum(r => r.WallSeconds);
        string timing = string.Create(CultureInfo.InvariantCulture,
            $"{cases.Count} runs in {wall:0.00} s wall on {jobs} engines ({caseSeconds:0.00} s of runs; set-up {results.Sum(r => r.SetupSeconds):0.00} s of it)");
        console.WriteLine("balance: " + timing);
        foreach (var f in results.Where(r => r.Failed))
        {
            console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"balance: FAILED level {f.Level} seed {f.Seed}: {f.Failure}; replay {f.ReplayPath ?? "(not saved)"}"));
        }
        string page = BalanceReport.Write(outFolder, results, "Knockdoll balance run",
        [
            string.Create(CultureInfo.InvariantCulture, $"Levels {first}-{last}, seeds 1-{options.BalanceSeeds}, the autoplay bot, no adverts, a fresh save; at most {frameLimit} frames a run."),
            timing + ".",
        ]);
        console.WriteLine($"balance: report {page}");
        // Only Failed counts here; a fight the bot loses does not by itself change the exit code.
        return results.Any(r => r.Failed) ? EXIT_FAILED : EXIT_OK;
    }

    /// <summary>Plays every case on <paramref name="jobs"/> threads; answers the results in case order.</summary>
    public static BalanceResult[] RunAll(IReadOnlyList<(int Level, int Seed)> cases, int jobs, int frameLimit, string? outFolder, TextWriter? progress)
    {
        ArgumentNullException.ThrowIfNull(cases);
        // Each index is claimed by one thread and written once, so the array needs no lock.
        var results = new BalanceResult[cases.Count];
        // Starts at -1 because Increment returns the raised value, which makes the first claim
        // index 0.
        int next = -1, done = 0, failed = 0;
        var threads = new List<Thread>();
        // Never more threads than cases and never fewer than one: 16 jobs for 4 cases start 4
        // threads, and 0 jobs start 1.
        for (int j = 0; j < Math.Max(1, Math.Min(jobs, cases.Count)); j++)
        {
            // An exception that escapes this body would end the whole process, so a failed run has
            // to come back from Play as a result, and KeepReplay turns its file errors into null.
            var t = new Thread(() =>
            {
                int i;
                // Threads take the next free case instead of a fixed share, so one long run does
                // not leave the others idle. Each thread ends when its claim passes the last
                // index.
                while ((i = Interlocked.Increment(ref next)) < cases.Count)
                {
                    var (level, seed) = cases[i];
                    var (result, replay) = BalanceMatch.Play(level, seed, frameLimit);
                    if (result.Failed)
                    {
                        Interlocked.Increment(ref failed);
                        // Makes a copy that carries the replay's path, which the console, the CSV
                        // and the page show later. Without an output folder the replay is dropped.
                        if (outFolder is not null) result = result with { ReplayPath = KeepReplay(outFolder, replay, result) };
                    }
                    results[i] = result;
                    // Raised after the slot is filled, so the progress count covers finished cases
                    // only.
                    Interlocked.Increment(ref done);
                }
            }, THREAD_STACK_BYTES) { IsBackground = true, Name = $"balance-{j}" };
            threads.Add(t);
            t.Start();
        }
        var watch = Stopwatch.StartNew();
        // Rewriting a line in place works only on a real terminal, so another writer or redirected
        // output gets separate lines.
        bool live = progress is not null && progress == Console.Out && !Console.IsOutputRedirected;
        int lastShown = -1;
        while (threads.Any(t => t.IsAlive))
        {
            // The timeout sets the pace of the progress output, at most 200 ms live and 1 s
            // otherwise; the loop's condition is what waits for the other threads.
            threads[0].Join(live ? 200 : 1000);
            int d = Volatile.Read(ref done);
            if (progress is null) continue;
            string line = string.Create(CultureInfo.InvariantCulture, $"balance: {d}/{cases.Count} runs, {Volatile.Read(ref failed)} failed, {watch.Elapsed.TotalSeconds:0.0} s");
            // Redirected output (a log, CI) gets a line per tenth instead of a line rewritten in place.
            if (live) progress.Write("\r" + line + "   ");
            else if (d * 10 / cases.Count != lastShown * 10 / Math.Max(1, cases.Count) || d == cases.Count)
            {
                if (d != lastShown) progress.WriteLine(line);
                lastShown = d;
            }
        }
        if (live) progress!.WriteLine();
        return results;
    }

    /// <summary>
    /// Runs on a worker thread. Null means the replay could not be written; the run still counts as
    /// failed and Run prints "(not saved)".
    /// </summary>
    private static string? KeepReplay(string outFolder, Replay replay, BalanceResult result)
    {
        try
        {
            replay.Summary = null; // a failed run has no summary to repeat
            var folder = new ReplayFolderAt(Path.Combine(outFolder, FAILED_REPLAYS_FOLDER));
            return folder.Save(replay, $"level{result.Level}-seed{result.Seed}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"knockdoll: cannot keep the replay of level {result.Level} seed {result.Seed}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Uses an engine of its own just to load the content and count the levels, apart from those
    /// that play the runs.
    /// </summary>
    private static int LevelCount()
    {
        var engine = new Engine();
        GameContent.RegisterAll(engine);
        return engine.RequireService<GameData>().LevelOrder.Count;
    }

    /// <summary>A folder of failed runs' replays: named by level and seed, never pruned.</summary>
    private sealed class ReplayFolderAt(string path)
    {
        public string Save(Replay replay, string name)
        {
            Directory.CreateDirectory(path);
            // Level and seed are unique within a run, so threads do not write to the same file; a
            // later run into the same folder replaces it.
            string file = Path.Combine(path, name + ReplayFolder.EXTENSION);
            using var stream = File.Create(file);
            ReplayJson.Write(replay, stream);
            return file;
        }
    }
}
