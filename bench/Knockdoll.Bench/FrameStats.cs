using System.Diagnostics;
using System.Globalization;

namespace Knockdoll.Bench;

/// <summary>Per-frame cost and allocation samples of one measured run; preallocated so sampling allocates nothing.</summary>
public sealed class FrameStats
{
    private readonly long[] ticks;
    private readonly long[] bytes;
    private int count;

    public FrameStats(int frames)
    {
        ticks = new long[frames];
        bytes = new long[frames];
    }

    public int Count => count;

    public void Add(long elapsedTicks, long allocatedBytes)
    {
        ticks[count] = elapsedTicks;
        bytes[count] = allocatedBytes;
        count++;
    }

    public double Microseconds(int i) => ticks[i] * 1_000_000.0 / Stopwatch.Frequency;

    public double PercentileMicroseconds(double p)
    {
        if (count == 0) return 0;
        var sorted = ticks[..count];
        Array.Sort(sorted);
        int index = (int)System.Math.Ceiling(p / 100.0 * count) - 1;
        return sorted[System.Math.Clamp(index, 0, count - 1)] * 1_000_000.0 / Stopwatch.Frequency;
    }

    public double MeanMicroseconds() => count == 0 ? 0 : ticks[..count].Average() * 1_000_000.0 / Stopwatch.Frequency;

    public long TotalBytes() => bytes[..count].Sum();

    public int FramesThatAllocated() => bytes[..count].Count(b => b > 0);

    public long MaxBytes() => count == 0 ? 0 : bytes[..count].Max();

    public static string Us(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}
