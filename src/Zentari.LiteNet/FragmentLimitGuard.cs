using System.Buffers.Binary;
using System.Net;
using LiteNetLib.Layers;

namespace Zentari.LiteNet;

/// <summary>
/// A packet layer that drops the fragments of any message needing more fragments than
/// <paramref name="maxFragments"/> and names the end point that sent them to
/// <paramref name="refused"/> (on the library's receive thread), so that its owner can let that
/// peer go. LiteNetLib discards such a fragment too, but one by one, without a word and after
/// acknowledging it: a peer could go on sending them, and only this layer sees who does.
/// </summary>
/// <remarks>
/// LiteNetLib's packet header: the first byte holds the packet kind in its low five bits and the
/// fragment flag in its high bit; a channelled packet has a 4-byte header, and a fragment then
/// carries its id, part and total count, 16 bits each, so the total sits at byte 8. A merged
/// datagram holds packets one after another, each behind its 16-bit length.
/// </remarks>
public sealed class FragmentLimitGuard(int maxFragments, Action<IPEndPoint> refused, PacketLayerBase? inner = null)
    : PacketLayerBase(inner?.ExtraPacketSizeForLayer ?? 0)
{
    private const int KindMask = 0x1F;
    private const int FragmentFlag = 0x80;
    private const int ChannelledKind = 1;
    private const int MergedKind = 13;
    private const int FragmentTotalOffset = 8;

    /// <inheritdoc/>
    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        inner?.ProcessInboundPacket(ref endPoint, ref data, ref length);
        if (length > 0 && !WithinLimit(data.AsSpan(0, length), merged: false))
        {
            length = 0;
            refused(endPoint);
        }
    }

    /// <inheritdoc/>
    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
        inner?.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);

    private bool WithinLimit(ReadOnlySpan<byte> packet, bool merged)
    {
        if (packet.IsEmpty)
        {
            return true;
        }

        var kind = packet[0] & KindMask;
        if (kind == MergedKind)
        {
            // A sender never merges a merged datagram: one inside another is refused outright.
            return !merged && MergedWithinLimit(packet);
        }

        // Not a fragment, or too short to be one: the library drops what it cannot read.
        return kind != ChannelledKind || (packet[0] & FragmentFlag) == 0 || packet.Length < FragmentTotalOffset + sizeof(ushort)
            || BinaryPrimitives.ReadUInt16LittleEndian(packet[FragmentTotalOffset..]) <= maxFragments;
    }

    private bool MergedWithinLimit(ReadOnlySpan<byte> packet)
    {
        var offset = 1;
        while (offset + sizeof(ushort) <= packet.Length)
        {
            var size = BinaryPrimitives.ReadUInt16LittleEndian(packet[offset..]);
            offset += sizeof(ushort);
            if (size == 0 || packet.Length - offset < size)
            {
                return true;
            }

            if (!WithinLimit(packet.Slice(offset, size), merged: true))
            {
                return false;
            }

            offset += size;
        }

        return true;
    }
}
