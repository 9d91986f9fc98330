using System.Diagnostics;

namespace Zentari.Benchmarks.Relay;

/// <summary>Collects round-trip samples from several threads and reports percentiles in microseconds.</summary>
internal sealed class LatencyRecorder(int capacity = 8_000_000)
{
    private readonly long[] samples = new long[capacity];
    private long count;

    /// <summary>Round trips recorded, also those beyond the capacity that were counted but not kept.</summary>
    public long Count => Interlocked.Read(ref count);

    public void Record(long startTimestamp)
    {
        var elapsed = Stopwatch.GetTimestamp() - startTimestamp;
        var slot = Interlocked.Increment(ref count) - 1;
        if (slot < samples.Length)
        {
            samples[slot] = elapsed;
        }
    }

    /// <summary>The median and 99th percentile of the samples of all <paramref name="recorders"/> together.</summary>
    public static (double Median, double P99) Percentiles(IEnumerable<LatencyRecorder> recorders)
    {
        var all = recorders.SelectMany(r => r.samples.AsSpan(0, (int)Math.Min(r.Count, r.samples.Length)).ToArray()).ToArray();
        if (all.Length == 0)
        {
            return (double.NaN, double.NaN);
        }

        Array.Sort(all);
        return (ToMicroseconds(all[all.Length / 2]), ToMicroseconds(all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))]));
    }

    private static double ToMicroseconds(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}
