using Knockdoll.Platform;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Content;

/// <summary>
/// Runs the game without a window for automation: the start scene, a fixed 60 Hz clock, <see cref="LaunchOptions.Frames"/>
/// frames (600 when not given), then the quit events, so the summary line is printed and the store saved.
/// </summary>
public static class HeadlessRun
{
    public const int DEFAULT_FRAMES = 600;
    public const string START_SCENE = FlowContentModule.STARTUP_SCENE_NAME;

    public const int EXIT_USAGE = 2;

    /// <summary>Long runs (soaks) report the managed heap and resident memory this often.</summary>
    public const int MEMORY_REPORT_FRAMES = 100_000;

    /// <summary>
    /// Answers the process exit code: 0, 1 when a component failed during the run, <see cref="EXIT_USAGE"/> (with the
    /// message on the error output) for a level outside the list or an unknown scene.
    /// </summary>
    public static int Run(LaunchOptions options, DataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(folder);
        var engine = new Engine();
        engine.SetService(options);
        engine.SetService(folder);
        if (options.Seed is int seed) engine.StartSeeded(seed);
        GameContent.RegisterAll(engine);
        if (GameLaunch.CheckOptions(engine, options, START_SCENE) is { } problem)
        {
            Console.Error.WriteLine($"knockdoll: {problem}");
            return EXIT_USAGE;
        }
        engine.LoadSceneNow(options.Scene ?? START_SCENE);
        var host = new HeadlessHost(engine);
        int frames = options.Frames ?? DEFAULT_FRAMES;
        for (int done = 0; done < frames;)
        {
            int chunk = System.Math.Min(MEMORY_REPORT_FRAMES, frames - done);
            host.RunFrames(chunk);
            done += chunk;
            if (chunk == MEMORY_REPORT_FRAMES) ReportMemory(done);
        }
        engine.NotifyQuit();
        return engine.ComponentErrorCount == 0 ? 0 : 1;
    }

    private static void ReportMemory(int frame)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        string line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"headless: frame {frame}, managed heap {heap / 1048576.0:F1} MB, resident {self.WorkingSet64 / 1048576.0:F1} MB (peak {self.PeakWorkingSet64 / 1048576.0:F1} MB)");
        Platform.Diagnostics.Log.Info(line);
        Console.WriteLine(line);
    }
}
