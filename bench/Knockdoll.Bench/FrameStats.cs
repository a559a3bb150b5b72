using System.Diagnostics;
using System.Globalization;

namespace Knockdoll.Bench;

/// <summary>
/// Per-frame samples of one measured phase: the frame's cost, the physics library's share of that same frame, the
/// managed bytes it allocated, and whether it was a fight frame, the frame of a scene load, or the frame after one
/// (where the new scene's first updates run: a level builds its fighters there). Preallocated: sampling allocates nothing.
/// </summary>
public sealed class FrameStats
{
    private readonly long[] ticks;
    private readonly long[] libraryTicks;
    private readonly long[] bytes;
    private readonly FrameKind[] kinds;
    private int count;

    public FrameStats(int frames)
    {
        ticks = new long[frames];
        libraryTicks = new long[frames];
        bytes = new long[frames];
        kinds = new FrameKind[frames];
    }

    public int Count => count;

    public bool Full => count == ticks.Length;

    public void Add(long elapsedTicks, long allocatedBytes, long libraryStepTicks = 0, FrameKind kind = FrameKind.Fight)
    {
        if (Full) return;
        ticks[count] = elapsedTicks;
        libraryTicks[count] = libraryStepTicks;
        bytes[count] = allocatedBytes;
        kinds[count] = kind;
        count++;
    }

    /// <summary>Scaled game seconds the measured frames advanced (slow motion counts as played).</summary>
    public double GameSeconds { get; set; }

    /// <summary>The library's step per game second over the phase (ms), from the frames that loaded no scene.</summary>
    public double LibraryMillisecondsPerGameSecond() =>
        GameSeconds > 0 ? libraryTicks[..count].Sum() * 1000.0 / Stopwatch.Frequency / GameSeconds : 0;

    public double Microseconds(int i) => ticks[i] * 1_000_000.0 / Stopwatch.Frequency;

    public double PercentileMicroseconds(double p) => Percentile(ticks[..count], p) * 1_000_000.0 / Stopwatch.Frequency;

    public double MeanMicroseconds() => count == 0 ? 0 : ticks[..count].Average() * 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>The library's step inside the frame, median over frames that stepped (us).</summary>
    public double LibraryMedianMicroseconds()
    {
        var stepped = libraryTicks[..count].Where(t => t > 0).ToArray();
        return Percentile(stepped, 50) * 1_000_000.0 / Stopwatch.Frequency;
    }

    /// <summary>Frame cost over the library's step inside that same frame: the median of the per-frame ratios, and the ratio of the totals.</summary>
    public (double MedianRatio, double TotalRatio) FrameOverLibrary()
    {
        var ratios = new List<double>(count);
        long frameSum = 0, librarySum = 0;
        for (int i = 0; i < count; i++)
        {
            if (libraryTicks[i] <= 0 || kinds[i] != FrameKind.Fight) continue;
            ratios.Add((double)ticks[i] / libraryTicks[i]);
            frameSum += ticks[i];
            librarySum += libraryTicks[i];
        }
        if (ratios.Count == 0) return (0, 0);
        ratios.Sort();
        return (ratios[ratios.Count / 2], (double)frameSum / librarySum);
    }

    public long TotalBytes() => bytes[..count].Sum();

    public int FramesThatAllocated() => bytes[..count].Count(b => b > 0);

    public long MaxBytes() => count == 0 ? 0 : bytes[..count].Max();

    /// <summary>Bytes per frame over the frames of one kind, with their count and largest frame.</summary>
    public (double PerFrame, int Frames, long Max) BytesWhere(FrameKind kind)
    {
        long sum = 0, max = 0;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (kinds[i] != kind) continue;
            sum += bytes[i];
            max = System.Math.Max(max, bytes[i]);
            n++;
        }
        return (n == 0 ? 0 : (double)sum / n, n, max);
    }

    /// <summary>The largest frame cost among frames of one kind (us), 0 when none.</summary>
    public double MaxFrameMicroseconds(FrameKind kind)
    {
        long max = 0;
        for (int i = 0; i < count; i++) if (kinds[i] == kind) max = System.Math.Max(max, ticks[i]);
        return max * 1_000_000.0 / Stopwatch.Frequency;
    }

    public static string Us(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    private static long Percentile(long[] values, double p)
    {
        if (values.Length == 0) return 0;
        var sorted = (long[])values.Clone();
        Array.Sort(sorted);
        int index = (int)System.Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[System.Math.Clamp(index, 0, sorted.Length - 1)];
    }
}

/// <summary>What a measured frame was: fighting, loading a scene at its end, or the first frame of the scene just loaded.</summary>
public enum FrameKind : byte
{
    Fight,
    SceneLoad,
    AfterLoad,
}
