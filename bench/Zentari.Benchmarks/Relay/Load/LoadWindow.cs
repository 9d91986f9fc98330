using System.Buffers.Binary;
using System.Diagnostics;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// One measured stretch of a load step: datagrams stamped with a send time inside it are counted
/// when sent and again when they arrive, so that what never arrives (after a drain) is the loss,
/// and each arrival's age is its forwarding latency (sender to relay to receiver, one way).
/// </summary>
internal sealed class LoadWindow(long start, long end, int expectedSamples)
{
    /// <summary>Bytes a packet needs for the stamp: the send time and whether it went reliably.</summary>
    public const int StampSize = 9;

    private readonly LatencyRecorder latency = new(expectedSamples);
    private long sent;
    private long sentReliably;
    private long receivedReliably;

    public long Sent => Interlocked.Read(ref sent);

    public long Received => latency.Count;

    /// <summary>Reliable datagrams that never arrived: a fault of the relay, whatever the load.</summary>
    public long ReliableLost => Interlocked.Read(ref sentReliably) - Interlocked.Read(ref receivedReliably);

    public double Seconds => (end - start) / (double)Stopwatch.Frequency;

    public LatencyRecorder Latency => latency;

    public static void Stamp(Span<byte> packet, long now, bool reliable)
    {
        BinaryPrimitives.WriteInt64LittleEndian(packet, now);
        packet[8] = reliable ? (byte)1 : (byte)0;
    }

    public void CountSent(long stamp, bool reliable)
    {
        if (stamp < start || stamp >= end)
        {
            return;
        }

        Interlocked.Increment(ref sent);
        if (reliable)
        {
            Interlocked.Increment(ref sentReliably);
        }
    }

    public void CountReceived(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < StampSize)
        {
            return;
        }

        var stamp = BinaryPrimitives.ReadInt64LittleEndian(packet);
        if (stamp < start || stamp >= end)
        {
            return;
        }

        latency.Record(stamp);
        if (packet[8] == 1)
        {
            Interlocked.Increment(ref receivedReliably);
        }
    }
}
