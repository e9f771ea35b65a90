using System.Diagnostics;

namespace Korvath.Benchmarks;

/// <summary>
/// The times of frames run one after another, in stopwatch ticks, kept in an array made before they run, so that
/// timing a frame allocates nothing and costs two clock reads.
/// </summary>
internal sealed class FrameSamples(int capacity)
{
    private readonly long[] _ticks = new long[capacity];

    public int Count { get; private set; }

    public void Add(long ticks) => _ticks[Count++] = ticks;

    /// <summary>Mean frame time in microseconds.</summary>
    public double MeanMicroseconds => Count == 0 ? 0 : ToMicroseconds(_ticks.AsSpan(0, Count).ToArray().Sum()) / Count;

    /// <summary>The 99th percentile (nearest rank) in microseconds: one frame in a hundred took at least this long.</summary>
    public double P99Microseconds => ToMicroseconds((long)Stats.Percentile(_ticks.AsSpan(0, Count).ToArray().Select(t => (double)t), 0.99));

    private static double ToMicroseconds(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}

/// <summary>Medians and percentiles of a handful of rounds.</summary>
internal static class Stats
{
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>The nearest-rank percentile <paramref name="share"/> (0 to 1); NaN for no values.</summary>
    public static double Percentile(IEnumerable<double> values, double share)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        var rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
