using System.Buffers.Binary;
using System.Diagnostics;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// One measured stretch of a load step: datagrams stamped with a send time inside it are counted
/// when sent and again when they arrive, so that what never arrives (after a drain) is the loss,
/// and each arrival's age is its forwarding latency (sender to relay to receiver, one way). The
/// stamps are <see cref="Stopwatch"/> time stamps, which every process on the machine shares.
/// </summary>
internal sealed class LoadWindow(long start, long end)
{
    /// <summary>Bytes a packet needs for the stamp: the send time and whether it went reliably.</summary>
    public const int StampSize = 9;

    public long Start => start;

    public long End => end;

    public LoadTally Tally { get; } = new();

    public double Seconds => (end - start) / (double)Stopwatch.Frequency;

    public static void Stamp(Span<byte> packet, long now, bool reliable)
    {
        BinaryPrimitives.WriteInt64LittleEndian(packet, now);
        packet[8] = reliable ? (byte)1 : (byte)0;
    }

    public void CountSent(long stamp, bool reliable)
    {
        if (stamp >= start && stamp < end)
        {
            Tally.CountSent(reliable);
        }
    }

    /// <summary>Counts a packet read at <paramref name="now"/>, the moment it arrived.</summary>
    public void CountReceived(ReadOnlySpan<byte> packet, long now)
    {
        if (Inside(packet, out var stamp, out var reliable))
        {
            Tally.CountReceived(reliable);
            Tally.Latency.Add(now - stamp);
        }
    }

    /// <summary>Counts a packet found by a poll at <paramref name="now"/> that was not there at <paramref name="previousPoll"/>.</summary>
    public void CountPolled(ReadOnlySpan<byte> packet, long previousPoll, long now)
    {
        if (Inside(packet, out var stamp, out var reliable))
        {
            Tally.CountReceived(reliable);
            Tally.AtLeast.Add(previousPoll - stamp);
            Tally.AtMost.Add(now - stamp);
        }
    }

    private bool Inside(ReadOnlySpan<byte> packet, out long stamp, out bool reliable)
    {
        stamp = packet.Length >= StampSize ? BinaryPrimitives.ReadInt64LittleEndian(packet) : 0;
        reliable = packet.Length >= StampSize && packet[8] == 1;
        return packet.Length >= StampSize && stamp >= start && stamp < end;
    }
}
