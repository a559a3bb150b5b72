using System.Diagnostics;
using System.Globalization;
using Knockdoll.Platform;

namespace Knockdoll.Bench;

/// <summary>Runs one scenario: build, warm-up frames, then measured frames (time and managed bytes per frame).</summary>
public static class BenchRunner
{
    private const double MIN_WARMUP_SECONDS = 1.5;

    public static void Run(IBenchScenario scenario, int warmupFrames, int frames, TextWriter output, bool traceAllocations = false)
    {
        ArgumentNullException.ThrowIfNull(scenario);
        ArgumentNullException.ThrowIfNull(output);

        long start = Stopwatch.GetTimestamp();
        var engine = new Engine { RethrowComponentErrors = true };
        var host = new HeadlessHost(engine, scenario.FrameSeconds);
        scenario.Build(engine);
        host.RunFrames(1);
        double firstFrameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        // Long enough for the runtime to finish recompiling the hot paths with full optimisation.
        long warmStart = Stopwatch.GetTimestamp();
        int warmed = 0;
        while (warmed < warmupFrames || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < MIN_WARMUP_SECONDS)
        {
            engine.RunFrame(host.FrameSeconds);
            warmed++;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        using var tracer = traceAllocations ? new AllocationTracer() : null;
        var stats = new FrameStats(frames);
        int gen0 = GC.CollectionCount(0);
        float dt = host.FrameSeconds;
        tracer?.Start();
        for (int i = 0; i < frames; i++)
        {
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame(dt);
            long t1 = Stopwatch.GetTimestamp();
            long bytesAfter = GC.GetAllocatedBytesForCurrentThread();
            stats.Add(t1 - t0, bytesAfter - bytesBefore);
        }
        tracer?.Stop();
        gen0 = GC.CollectionCount(0) - gen0;

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"== {scenario.Name}: {scenario.Description}");
        output.WriteLine(string.Create(inv, $"   build + first frame  {firstFrameMs:0.0} ms; warm-up {warmed} frames, measured {frames}"));
        output.WriteLine($"   frame cost (us)      median {FrameStats.Us(stats.PercentileMicroseconds(50))}  p90 {FrameStats.Us(stats.PercentileMicroseconds(90))}  p99 {FrameStats.Us(stats.PercentileMicroseconds(99))}  mean {FrameStats.Us(stats.MeanMicroseconds())}  max {FrameStats.Us(stats.PercentileMicroseconds(100))}");
        output.WriteLine(string.Create(inv, $"   allocated            {(double)stats.TotalBytes() / frames:0.0} bytes/frame ({stats.FramesThatAllocated()} of {frames} frames allocated, max {stats.MaxBytes()} in one); gen0 collections {gen0}"));
        foreach (var line in scenario.Report(engine)) output.WriteLine("   " + line);
        if (tracer is null) return;
        output.WriteLine("   sampled allocations by type (about one sample per 100 KB):");
        foreach (var (type, bytes) in tracer.Top(12)) output.WriteLine(string.Create(inv, $"     {bytes,10}  {type}"));
    }
}
