using System.Buffers;

namespace Zentari.Networking;

/// <summary>
/// The sending half of quick loss recovery on one connection. Every message put on the reliable
/// channel takes the next number of the connection's <see cref="ReliableSequence"/> (the receiver
/// counts the same way, so nothing is added to the reliable packets themselves) and is sent again inside the unreliable packets of
/// the next few send passes. A lost reliable packet then costs the receiver about one pass,
/// instead of the transport's resend delay, which grows with the round trip. Those repeats ride
/// in datagrams that go to the peer anyway (poses, pongs, the next reliable messages) and never in
/// the pass the message was first sent in, whose datagram carries the message itself; a message
/// that found no ride in its first passes, and the further repeats of one still stuck, go out on
/// their own. The receiver
/// acknowledges the number it expects next; a message that is still not acknowledged after its
/// first repeats (all of them lost too) is repeated again every few passes until it is, or until
/// it is old enough that the reliable channel, the backstop, has surely brought it.
/// </summary>
internal sealed class ReliableRepeater
{
    /// <summary>Send passes a message rides in at first: the one it was first sent in and the ones after.</summary>
    public const int DefaultPasses = 4;

    /// <summary>Passes between the further repeats of a message not yet acknowledged.</summary>
    public const int StuckRepeatPasses = 6;

    /// <summary>Passes after which a message is no longer kept (about two seconds at 60 a second).</summary>
    public const int MaxAgePasses = 120;

    /// <summary>Round-trip samples the estimate is the median of.</summary>
    public const int RoundTripWindow = 16;

    /// <summary>Type id and run count, then per run its first number and count: the most the headers take.</summary>
    private const int HeaderSize = 1 + 1 + (2 * (9 + 5));

    private readonly List<Entry> kept = [];
    private readonly ReliableSequence numbers = new();
    private readonly double[] roundTrips = new double[RoundTripWindow];
    private readonly double[] roundTripScratch = new double[RoundTripWindow];
    private int roundTripCount;
    private ulong acknowledged;
    private bool acknowledgementsSeen;
    private long pass;

    // Passes from a message's first send to its acknowledgement, smoothed: only a message later
    // than that is taken to be lost, so the further repeats cost nothing on a clean link.
    private double acknowledgementPasses = 10;

    public int Passes { get; set; } = DefaultPasses;

    /// <summary>Reliable messages numbered so far.</summary>
    public ulong Sent => numbers.Next;

    /// <summary>Messages kept for repeating.</summary>
    public int Kept => kept.Count;

    /// <summary>
    /// Seconds from putting a message on the reliable channel to reading the receiver's
    /// acknowledgement of it: the median of the recent samples, so at least the round trip (plus
    /// the frames each side waits before it sends). NaN until a message has been acknowledged.
    /// </summary>
    public double RoundTrip { get; private set; } = double.NaN;

    /// <summary>
    /// Numbers one message that has just been put on the reliable channel (at the sender's real
    /// time <paramref name="localNow"/>, for the round trip), keeps a copy to repeat, and returns its number.
    /// </summary>
    public ulong OnReliableSent(ReadOnlySpan<byte> message, double localNow = double.NaN)
    {
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, message.Length));
        message.CopyTo(copy);
        var number = numbers.Take();
        kept.Add(new Entry(number, copy, message.Length, pass, pass, localNow));
        return number;
    }

    /// <summary>The receiver has every message below <paramref name="next"/> (read at <paramref name="localNow"/>): they need no more repeats.</summary>
    public void Acknowledge(ulong next, double localNow = double.NaN)
    {
        acknowledgementsSeen = true;
        if (next <= acknowledged)
        {
            return;
        }

        acknowledged = Math.Min(next, numbers.Next);
        var newest = kept.Count - 1;
        while (newest >= 0 && kept[newest].Number >= acknowledged)
        {
            newest--;
        }

        if (newest >= 0)
        {
            acknowledgementPasses += ((pass - kept[newest].Pass) - acknowledgementPasses) * 0.2;
            AddRoundTrip(localNow - kept[newest].SentAt);
        }

        var done = 0;
        while (done < kept.Count && kept[done].Number < acknowledged)
        {
            ArrayPool<byte>.Shared.Return(kept[done].Buffer);
            done++;
        }

        kept.RemoveRange(0, done);
    }

    /// <summary>
    /// Ends a send pass: writes one block of repeats that fits into <paramref name="maxBytes"/>
    /// and returns false when there is nothing to repeat. The block holds up to two runs without
    /// gaps: the oldest messages still not acknowledged when their turn to be repeated again has
    /// come, and, when <paramref name="riding"/> (a datagram goes to the peer this pass anyway),
    /// the messages of the few passes before this one (the newest first when space is short).
    /// </summary>
    public bool TryWriteBlock(NetworkWriter writer, int maxBytes, bool riding = true)
    {
        Expire();
        var recentFrom = pass - Passes + 1;
        // Searched with a loop, not a predicate: a closure here would be allocated every pass.
        var recentStart = 0;
        while (recentStart < kept.Count && kept[recentStart].Pass < recentFrom)
        {
            recentStart++;
        }

        // This pass's own messages travel in this pass's datagram already.
        var recentEnd = recentStart;
        while (recentEnd < kept.Count && kept[recentEnd].Pass < pass)
        {
            recentEnd++;
        }

        // Without a datagram to ride in, only a message at the last of its first passes that has
        // had no ride at all goes on its own, so that a loss still costs a few passes at most.
        var lastChance = recentStart < recentEnd && kept[recentStart].Pass == recentFrom && kept[recentStart].LastSentPass == kept[recentStart].Pass;
        if (!riding && !lastChance)
        {
            recentStart = recentEnd;
        }

        var budget = maxBytes - HeaderSize;

        // The newest messages first: they have had no other chance yet.
        var first = TakeFromEnd(recentStart, recentEnd, ref budget);

        // Then the oldest stuck ones, from the oldest on, while they are due and fit.
        var stuckEnd = 0;
        if (acknowledgementsSeen)
        {
            var overdue = (acknowledgementPasses * 1.25) + 2;
            while (stuckEnd < first && pass - kept[stuckEnd].Pass > overdue && pass - kept[stuckEnd].LastSentPass >= StuckRepeatPasses)
            {
                var size = SizeOf(kept[stuckEnd]);
                if (size > budget)
                {
                    break;
                }

                budget -= size;
                stuckEnd++;
            }
        }

        var thisPass = pass++;
        var runs = (stuckEnd > 0 ? 1 : 0) + (first < recentEnd ? 1 : 0);
        if (runs == 0)
        {
            return false;
        }

        writer.WritePackedUInt32((uint)MessageType.ReliableRepeat);
        writer.WritePackedUInt32((uint)runs);
        if (stuckEnd > 0)
        {
            WriteRun(writer, 0, stuckEnd, thisPass);
        }

        if (first < recentEnd)
        {
            WriteRun(writer, first, recentEnd, thisPass);
        }

        return true;
    }

    public void Clear()
    {
        foreach (var entry in kept)
        {
            ArrayPool<byte>.Shared.Return(entry.Buffer);
        }

        kept.Clear();
        numbers.Clear();
        acknowledged = 0;
        acknowledgementsSeen = false;
        acknowledgementPasses = 10;
        pass = 0;
        roundTripCount = 0;
        RoundTrip = double.NaN;
    }

    private void AddRoundTrip(double sample)
    {
        if (!double.IsFinite(sample) || sample < 0)
        {
            return;
        }

        roundTrips[roundTripCount % RoundTripWindow] = sample;
        roundTripCount++;
        var count = Math.Min(roundTripCount, RoundTripWindow);
        var sorted = roundTripScratch.AsSpan(0, count);
        roundTrips.AsSpan(0, count).CopyTo(sorted);
        sorted.Sort();
        RoundTrip = sorted[count / 2];
    }

    private static int SizeOf(Entry entry) => NetworkWriter.PackedUInt32Size((uint)entry.Count) + entry.Count;

    /// <summary>
    /// Drops what needs no repeats: without acknowledgements (a peer that sends none) a message
    /// rides its first passes only; with them, until acknowledged or too old.
    /// </summary>
    private void Expire()
    {
        var oldestKept = acknowledgementsSeen ? pass - MaxAgePasses : pass - Passes + 1;
        var expired = 0;
        while (expired < kept.Count && kept[expired].Pass < oldestKept)
        {
            ArrayPool<byte>.Shared.Return(kept[expired].Buffer);
            expired++;
        }

        kept.RemoveRange(0, expired);
    }

    /// <summary>The start of the longest run ending before <paramref name="end"/>, from <paramref name="from"/> on, that fits the budget.</summary>
    private int TakeFromEnd(int from, int end, ref int budget)
    {
        var first = end;
        while (first > from)
        {
            var size = SizeOf(kept[first - 1]);
            if (size > budget)
            {
                break;
            }

            budget -= size;
            first--;
        }

        return first;
    }

    private void WriteRun(NetworkWriter writer, int start, int end, long thisPass)
    {
        writer.WritePackedUInt64(kept[start].Number);
        writer.WritePackedUInt32((uint)(end - start));
        for (var i = start; i < end; i++)
        {
            var entry = kept[i];
            writer.WritePackedUInt32((uint)entry.Count);
            writer.WriteBytes(entry.Buffer.AsSpan(0, entry.Count));
            kept[i] = entry with { LastSentPass = thisPass };
        }
    }

    /// <param name="Number">Its number among the connection's reliable messages.</param>
    /// <param name="Buffer">A rented copy of its bytes.</param>
    /// <param name="Count">How many of those bytes it has.</param>
    /// <param name="Pass">The pass it was first sent in.</param>
    /// <param name="LastSentPass">The pass it was last sent or repeated in.</param>
    /// <param name="SentAt">The sender's real time when it was put on the channel (NaN when not given).</param>
    private readonly record struct Entry(ulong Number, byte[] Buffer, int Count, long Pass, long LastSentPass, double SentAt);
}
