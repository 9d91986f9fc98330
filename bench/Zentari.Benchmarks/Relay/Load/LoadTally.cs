using System.Globalization;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// What one measured window counted: datagrams sent and received (all and the reliable ones) and
/// their one-way latencies. Peers read where they arrive (on a receive thread) add to
/// <see cref="Latency"/>; peers polled now and then know only that a datagram arrived between two
/// polls, and add the two bounds to <see cref="AtLeast"/> and <see cref="AtMost"/>. Tallies of
/// several threads and processes add up with <see cref="AddAll"/> and travel as one text line.
/// </summary>
internal sealed class LoadTally
{
    private long sent;
    private long sentReliably;
    private long received;
    private long receivedReliably;

    public long Sent => Interlocked.Read(ref sent);

    public long SentReliably => Interlocked.Read(ref sentReliably);

    public long Received => Interlocked.Read(ref received);

    public long ReceivedReliably => Interlocked.Read(ref receivedReliably);

    /// <summary>Latencies read at arrival.</summary>
    public LatencyHistogram Latency { get; private set; } = new();

    /// <summary>Lower bounds of polled arrivals' latencies: the poll before the one that found them.</summary>
    public LatencyHistogram AtLeast { get; private set; } = new();

    /// <summary>Upper bounds of polled arrivals' latencies: the poll that found them.</summary>
    public LatencyHistogram AtMost { get; private set; } = new();

    public void CountSent(bool reliable)
    {
        Interlocked.Increment(ref sent);
        if (reliable)
        {
            Interlocked.Increment(ref sentReliably);
        }
    }

    public void CountReceived(bool reliable)
    {
        Interlocked.Increment(ref received);
        if (reliable)
        {
            Interlocked.Increment(ref receivedReliably);
        }
    }

    public void AddAll(LoadTally other)
    {
        sent += other.Sent;
        sentReliably += other.SentReliably;
        received += other.Received;
        receivedReliably += other.ReceivedReliably;
        Latency.AddAll(other.Latency);
        AtLeast.AddAll(other.AtLeast);
        AtMost.AddAll(other.AtMost);
    }

    public string Write() => string.Join(' ', Sent.ToString(CultureInfo.InvariantCulture), SentReliably.ToString(CultureInfo.InvariantCulture), Received.ToString(CultureInfo.InvariantCulture), ReceivedReliably.ToString(CultureInfo.InvariantCulture), Latency.Write(), AtLeast.Write(), AtMost.Write());

    public static LoadTally Read(string text)
    {
        var fields = text.Split(' ');
        return new LoadTally
        {
            sent = long.Parse(fields[0], CultureInfo.InvariantCulture),
            sentReliably = long.Parse(fields[1], CultureInfo.InvariantCulture),
            received = long.Parse(fields[2], CultureInfo.InvariantCulture),
            receivedReliably = long.Parse(fields[3], CultureInfo.InvariantCulture),
            Latency = LatencyHistogram.Read(fields[4]),
            AtLeast = LatencyHistogram.Read(fields[5]),
            AtMost = LatencyHistogram.Read(fields[6]),
        };
    }
}
