using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// Latencies counted in 10 µs buckets up to 200 ms (later ones in the last bucket), so that any
/// number of samples from any number of threads and processes costs the same memory and adds up.
/// Safe to add to from several threads.
/// </summary>
internal sealed class LatencyHistogram
{
    private const double BucketMicroseconds = 10;
    private const int Buckets = 20_000;
    private static readonly double TicksPerBucket = Stopwatch.Frequency * BucketMicroseconds / 1_000_000;
    private readonly long[] counts = new long[Buckets];

    public long Count => counts.Sum();

    public void Add(long elapsedTicks)
    {
        var bucket = elapsedTicks <= 0 ? 0 : (int)Math.Min(Buckets - 1, elapsedTicks / TicksPerBucket);
        Interlocked.Increment(ref counts[bucket]);
    }

    public void AddAll(LatencyHistogram other)
    {
        for (var i = 0; i < Buckets; i++)
        {
            counts[i] += other.counts[i];
        }
    }

    /// <summary>The upper edge of the bucket that holds the given share of the samples, in milliseconds; NaN when there are none.</summary>
    public double Percentile(double share)
    {
        var total = Count;
        if (total == 0)
        {
            return double.NaN;
        }

        var wanted = (long)Math.Ceiling(total * share);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += counts[i];
            if (seen >= Math.Max(1, wanted))
            {
                return (i + 1) * BucketMicroseconds / 1000;
            }
        }

        return Buckets * BucketMicroseconds / 1000;
    }

    /// <summary>The non-empty buckets as <c>index:count</c> pairs, or <c>-</c> when all are empty.</summary>
    public string Write()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Buckets; i++)
        {
            if (counts[i] != 0)
            {
                text.Append(text.Length == 0 ? string.Empty : ",").Append(CultureInfo.InvariantCulture, $"{i}:{counts[i]}");
            }
        }

        return text.Length == 0 ? "-" : text.ToString();
    }

    public static LatencyHistogram Read(string text)
    {
        var histogram = new LatencyHistogram();
        if (text == "-")
        {
            return histogram;
        }

        foreach (var pair in text.Split(','))
        {
            var colon = pair.IndexOf(':', StringComparison.Ordinal);
            histogram.counts[int.Parse(pair[..colon], CultureInfo.InvariantCulture)] += long.Parse(pair[(colon + 1)..], CultureInfo.InvariantCulture);
        }

        return histogram;
    }
}
