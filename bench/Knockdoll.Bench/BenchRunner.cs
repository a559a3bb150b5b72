using System.Diagnostics;
using System.Globalization;
using Knockdoll.Platform;
using Knockdoll.Platform.Physics;

namespace Knockdoll.Bench;

/// <summary>
/// Runs one scenario in three phases: cold (the first 10 s of frames after the build, while the runtime still
/// compiles), a warm-up that lasts until the count of compiled methods has stopped growing, then the warm
/// measured frames. Each phase reports the frame cost, the physics library's step inside those same frames, and
/// the bytes allocated in fight frames and in frames that loaded a scene (a match start).
/// </summary>
public static class BenchRunner
{
    private const int COLD_FRAMES = 600;
    private const int SETTLE_WINDOW_FRAMES = 600;
    private const long SETTLED_NEW_METHODS = 2;
    private const double MAX_WARMUP_SECONDS = 60;

    public static void Run(IBenchScenario scenario, int warmupFrames, int frames, TextWriter output, bool traceAllocations = false)
    {
        ArgumentNullException.ThrowIfNull(scenario);
        ArgumentNullException.ThrowIfNull(output);

        long start = Stopwatch.GetTimestamp();
        var engine = new Engine { RethrowComponentErrors = true };
        var host = new HeadlessHost(engine, scenario.FrameSeconds);
        int loads = 0;
        engine.SceneLoaded += _ => loads++;
        scenario.Build(engine);
        host.RunFrames(1);
        double firstFrameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        float dt = host.FrameSeconds;

        var cold = new FrameStats(COLD_FRAMES);
        Measure(engine, dt, cold, () => loads);

        // Warm-up: at least the asked frames, then until a whole window of frames compiled (almost) nothing new.
        long warmStart = Stopwatch.GetTimestamp();
        int warmed = 0;
        long windowStartMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
        int windowFrames = 0;
        bool settled = false;
        while (Stopwatch.GetElapsedTime(warmStart).TotalSeconds < MAX_WARMUP_SECONDS)
        {
            engine.RunFrame(dt);
            warmed++;
            if (++windowFrames < SETTLE_WINDOW_FRAMES) continue;
            long methods = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (warmed >= warmupFrames && methods - windowStartMethods <= SETTLED_NEW_METHODS)
            {
                settled = true;
                break;
            }
            windowStartMethods = methods;
            windowFrames = 0;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        using var tracer = traceAllocations ? new AllocationTracer() : null;
        var warm = new FrameStats(frames);
        int gen0 = GC.CollectionCount(0);
        tracer?.Start();
        Measure(engine, dt, warm, () => loads);
        tracer?.Stop();
        gen0 = GC.CollectionCount(0) - gen0;

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"== {scenario.Name}: {scenario.Description}");
        output.WriteLine(string.Create(inv, $"   build + first frame  {firstFrameMs:0.0} ms; cold {cold.Count} frames; warm-up {warmed} frames ({(settled ? "compiled-method count flat" : "stopped at the time limit, not settled")}, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled); warm {warm.Count} frames"));
        WritePhase(output, "cold", cold, gen0: null);
        WritePhase(output, "warm", warm, gen0);
        foreach (var line in scenario.Report(engine)) output.WriteLine("   " + line);
        if (tracer is null) return;
        output.WriteLine("   sampled allocations by type (about one sample per 100 KB):");
        foreach (var (type, bytes) in tracer.Top(12)) output.WriteLine(string.Create(inv, $"     {bytes,10}  {type}"));
    }

    private static void Measure(Engine engine, float dt, FrameStats stats, Func<int> loadCount)
    {
        bool loadedBefore = false;
        double gameStart = engine.Time.Time;
        while (!stats.Full)
        {
            // A scene load replaces the physics world: read the library's clock from the world that stepped.
            long libraryBefore = LibraryTicks(engine);
            int loadsBefore = loadCount();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame(dt);
            long t1 = Stopwatch.GetTimestamp();
            long bytesAfter = GC.GetAllocatedBytesForCurrentThread();
            bool loaded = loadCount() != loadsBefore;
            long library = loaded ? 0 : System.Math.Max(0, LibraryTicks(engine) - libraryBefore);
            var kind = loaded ? FrameKind.SceneLoad : loadedBefore ? FrameKind.AfterLoad : FrameKind.Fight;
            stats.Add(t1 - t0, bytesAfter - bytesBefore, library, kind);
            loadedBefore = loaded;
        }
        stats.GameSeconds = engine.Time.Time - gameStart;
    }

    private static long LibraryTicks(Engine engine) => engine.GetService<PhysicsWorld>()?.LibraryStepTicks ?? 0;

    private static void WritePhase(TextWriter output, string phase, FrameStats s, int? gen0)
    {
        var inv = CultureInfo.InvariantCulture;
        string p = phase.PadRight(5);
        output.WriteLine($"   {p} frame (us)     median {FrameStats.Us(s.PercentileMicroseconds(50))}  p90 {FrameStats.Us(s.PercentileMicroseconds(90))}  p99 {FrameStats.Us(s.PercentileMicroseconds(99))}  max {FrameStats.Us(s.PercentileMicroseconds(100))}  mean {FrameStats.Us(s.MeanMicroseconds())}");
        var (median, total) = s.FrameOverLibrary();
        if (median > 0)
        {
            output.WriteLine(string.Create(inv, $"   {p} library step     median {s.LibraryMedianMicroseconds():0.0} us inside the frame; frame / library step in the same frame: median {median:0.00}, totals {total:0.00}; {s.LibraryMillisecondsPerGameSecond():0.00} ms per game s"));
        }
        var fight = s.BytesWhere(FrameKind.Fight);
        var starts = s.BytesWhere(FrameKind.SceneLoad);
        var after = s.BytesWhere(FrameKind.AfterLoad);
        string gc = gen0 is int g ? $"; gen0 collections {g}" : "";
        output.WriteLine(string.Create(inv, $"   {p} allocated        {fight.PerFrame:0.0} bytes/frame in {fight.Frames} fight frames (max {fight.Max}){gc}"));
        if (starts.Frames > 0)
        {
            // A match start is the frame that loads the scene and the next, where the level builds its fighters.
            output.WriteLine(string.Create(inv, $"   {p} scene loads      {starts.Frames}: {starts.PerFrame / 1024:0.0} KB allocated each, longest frame {s.MaxFrameMicroseconds(FrameKind.SceneLoad) / 1000:0.00} ms"));
            output.WriteLine(string.Create(inv, $"   {p} frame after load {after.Frames}: {after.PerFrame / 1024:0.0} KB allocated each (max {after.Max / 1024.0:0.0} KB), longest frame {s.MaxFrameMicroseconds(FrameKind.AfterLoad) / 1000:0.00} ms; match start {(starts.PerFrame + after.PerFrame) / 1024:0.0} KB in all"));
        }
    }
}
