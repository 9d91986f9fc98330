using System.Buffers;

namespace Zentari.Networking;

/// <summary>
/// The sending half of quick loss recovery on one connection. Every message put on the reliable
/// channel is numbered (the n-th reliable message of the connection has number n, so nothing is
/// added to the reliable packets themselves) and is sent again inside the unreliable packets of
/// the next few send passes. A lost reliable packet then costs the receiver about one pass,
/// instead of the transport's resend delay, which grows with the round trip; the reliable
/// channel stays the backstop for a message all of whose copies were lost.
/// </summary>
internal sealed class ReliableRepeater
{
    /// <summary>Send passes a message rides in: the one it was first sent in and the ones after.</summary>
    public const int DefaultPasses = 3;

    /// <summary>Type id, first number, count: the most a block's header takes.</summary>
    private const int HeaderSize = 1 + 9 + 5;

    private readonly List<Entry> recent = [];
    private ulong nextNumber;
    private long pass;

    public int Passes { get; set; } = DefaultPasses;

    /// <summary>Reliable messages numbered so far.</summary>
    public ulong Sent => nextNumber;

    /// <summary>Numbers one message that has just been put on the reliable channel, and keeps a copy to repeat.</summary>
    public void OnReliableSent(ReadOnlySpan<byte> message)
    {
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, message.Length));
        message.CopyTo(copy);
        recent.Add(new Entry(nextNumber++, copy, message.Length, pass));
    }

    /// <summary>
    /// Ends a send pass: writes the block of recent messages that fits into
    /// <paramref name="maxBytes"/> (the newest ones, without a gap) and returns false when
    /// there is nothing to repeat. Messages that have ridden in enough passes are dropped.
    /// </summary>
    public bool TryWriteBlock(NetworkWriter writer, int maxBytes)
    {
        var oldestPass = pass - Passes + 1;
        var expired = 0;
        while (expired < recent.Count && recent[expired].Pass < oldestPass)
        {
            ArrayPool<byte>.Shared.Return(recent[expired].Buffer);
            expired++;
        }

        recent.RemoveRange(0, expired);
        pass++;

        var budget = maxBytes - HeaderSize;
        var first = recent.Count;
        while (first > 0)
        {
            var candidate = recent[first - 1];
            var size = PackedSize((uint)candidate.Count) + candidate.Count;
            if (size > budget)
            {
                break;
            }

            budget -= size;
            first--;
        }

        if (first == recent.Count)
        {
            return false;
        }

        writer.WritePackedUInt32((uint)MessageType.ReliableRepeat);
        writer.WritePackedUInt64(recent[first].Number);
        writer.WritePackedUInt32((uint)(recent.Count - first));
        for (var i = first; i < recent.Count; i++)
        {
            writer.WritePackedUInt32((uint)recent[i].Count);
            writer.WriteBytes(recent[i].Buffer.AsSpan(0, recent[i].Count));
        }

        return true;
    }

    public void Clear()
    {
        foreach (var entry in recent)
        {
            ArrayPool<byte>.Shared.Return(entry.Buffer);
        }

        recent.Clear();
        nextNumber = 0;
        pass = 0;
    }

    private static int PackedSize(uint value) => value switch
    {
        <= 240 => 1,
        <= 2287 => 2,
        <= 67823 => 3,
        < 1U << 24 => 4,
        _ => 5,
    };

    private readonly record struct Entry(ulong Number, byte[] Buffer, int Count, long Pass);
}
