using System.Buffers.Binary;
using System.Diagnostics;
using LiteNetLib;
using Zentari.Messaging;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// When a room's peers send what, at the recorded match's rates and sizes: the host one pass to
/// every member at once (its SendData for all of them flushed together, as the game's transport
/// flushes a frame), every member its own passes to the host. The messages are written into one
/// buffer of the room's and stamped just before their flush, so nothing is allocated per message
/// and the time between stamp and socket is the sending peer's flush alone.
/// </summary>
internal sealed class RoomTraffic
{
    // Tag, packet length, the byte count of the packet's bytes and the host's target member around the packet.
    private const int Header = 2 + 4 + 4;
    private const int MaxMessage = Header + 256 + 2;
    private readonly RawPeer host;
    private readonly RawPeer[] members;
    private readonly ushort[] memberIds;
    private readonly long[] nextMemberPass;
    private readonly Random random;
    private readonly byte[] message = new byte[MaxMessage];
    private long nextHostPass;

    public RoomTraffic(RawPeer host, RawPeer[] members, ushort[] memberIds, int seed)
    {
        this.host = host;
        this.members = members;
        this.memberIds = memberIds;
        random = new Random(seed);
        var now = Stopwatch.GetTimestamp();
        nextHostPass = now + RecordedMatch.HostToClient.PickGapTicks(random);
        nextMemberPass = new long[members.Length];
        for (var i = 0; i < members.Length; i++)
        {
            nextMemberPass[i] = now + RecordedMatch.ClientToHost.PickGapTicks(random);
        }
    }

    /// <summary>Sends the passes that are due by <paramref name="now"/>; a late caller sends once and moves on, as a stalled game would.</summary>
    public void Send(long now, LoadWindow? window)
    {
        if (now >= nextHostPass)
        {
            for (var i = 0; i < members.Length; i++)
            {
                QueuePass(host, RecordedMatch.HostToClient, memberIds[i], window);
            }

            host.Flush();
            nextHostPass = Next(nextHostPass, now, RecordedMatch.HostToClient);
        }

        for (var i = 0; i < members.Length; i++)
        {
            if (now >= nextMemberPass[i])
            {
                QueuePass(members[i], RecordedMatch.ClientToHost, null, window);
                members[i].Flush();
                nextMemberPass[i] = Next(nextMemberPass[i], now, RecordedMatch.ClientToHost);
            }
        }
    }

    private long Next(long due, long now, RecordedMatch match) => Math.Max(due, now - (Stopwatch.Frequency / 10)) + match.PickGapTicks(random);

    private void QueuePass(RawPeer sender, RecordedMatch match, ushort? target, LoadWindow? window)
    {
        var (unreliable, reliable) = match.PickPass(random);
        if (reliable)
        {
            QueuePacket(sender, match, target, reliable: true, window);
        }

        if (unreliable)
        {
            QueuePacket(sender, match, target, reliable: false, window);
        }
    }

    private void QueuePacket(RawPeer sender, RecordedMatch match, ushort? target, bool reliable, LoadWindow? window)
    {
        var size = Math.Max(LoadWindow.StampSize, match.PickSize(random, reliable));
        var span = message.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)OpCodes.SendData);
        BinaryPrimitives.WriteInt32LittleEndian(span[2..], size);
        BinaryPrimitives.WriteInt32LittleEndian(span[6..], size);
        var stamp = Stopwatch.GetTimestamp();
        LoadWindow.Stamp(span.Slice(Header, size), stamp, reliable);
        var length = Header + size;
        if (target is { } member)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[length..], member);
            length += 2;
        }

        sender.Queue(span[..length], reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        window?.CountSent(stamp, reliable);
    }
}
