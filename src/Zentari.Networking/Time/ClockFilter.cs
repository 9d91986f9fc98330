namespace Zentari.Networking;

/// <summary>
/// Turns ping and pong samples into a round-trip time and an offset from the local clock to the
/// server's. A sample whose packets waited in a queue on the way (a late pong) has a long round
/// trip and an offset skewed by the wait, so both figures come from the recent samples with the
/// shortest round trips: the round trip is the mean of the shortest half, the offset the median
/// of the offsets of the few shortest.
/// </summary>
public sealed class ClockFilter
{
    /// <summary>Samples kept at most.</summary>
    public const int WindowSize = 32;

    /// <summary>A sample older than this (local seconds) no longer counts: the path may have changed.</summary>
    public const double MaxSampleAge = 10;

    /// <summary>How many of the shortest round trips the offset is taken from.</summary>
    public const int BestForOffset = 5;

    private readonly List<Sample> samples = new(WindowSize);
    private readonly List<Sample> sorted = new(WindowSize);

    /// <summary>At least one sample has been taken.</summary>
    public bool HasEstimate => samples.Count > 0;

    /// <summary>Round-trip time in seconds; 0 before the first sample.</summary>
    public double Rtt { get; private set; }

    /// <summary>Server clock minus local clock, in seconds; 0 before the first sample.</summary>
    public double Offset { get; private set; }

    /// <summary>Samples that count now.</summary>
    public int SampleCount => samples.Count;

    /// <summary>
    /// Adds one answered ping: the local time it left, the server's clock when it was answered
    /// and the local time the answer was read. Impossible samples are ignored (false).
    /// </summary>
    public bool AddSample(double sentAt, double serverTime, double receivedAt)
    {
        var rtt = receivedAt - sentAt;
        if (!double.IsFinite(rtt) || rtt < 0 || !double.IsFinite(serverTime))
        {
            return false;
        }

        // The server answered about half way: what it read then is ahead of the send time by half the trip.
        var offset = serverTime + (rtt / 2) - receivedAt;
        if (samples.Count == WindowSize)
        {
            samples.RemoveAt(0);
        }

        samples.Add(new Sample(rtt, offset, receivedAt));
        samples.RemoveAll(s => receivedAt - s.ReceivedAt > MaxSampleAge);
        Recompute();
        return true;
    }

    /// <summary>Forgets every sample: a new connection starts afresh.</summary>
    public void Reset()
    {
        samples.Clear();
        Rtt = 0;
        Offset = 0;
    }

    private void Recompute()
    {
        sorted.Clear();
        sorted.AddRange(samples);
        sorted.Sort(static (a, b) => a.Rtt.CompareTo(b.Rtt));

        var half = Math.Max(1, (sorted.Count + 1) / 2);
        double sum = 0;
        for (var i = 0; i < half; i++)
        {
            sum += sorted[i].Rtt;
        }

        Rtt = sum / half;

        var best = Math.Min(BestForOffset, sorted.Count);
        Span<double> offsets = stackalloc double[best];
        for (var i = 0; i < best; i++)
        {
            offsets[i] = sorted[i].Offset;
        }

        offsets.Sort();
        Offset = best % 2 == 1 ? offsets[best / 2] : (offsets[(best / 2) - 1] + offsets[best / 2]) / 2;
    }

    private readonly record struct Sample(double Rtt, double Offset, double ReceivedAt);
}
