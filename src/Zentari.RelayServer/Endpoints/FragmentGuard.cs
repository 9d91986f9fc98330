using System.Buffers.Binary;
using System.Net;
using LiteNetLib.Layers;

namespace Zentari.RelayServer;

/// <summary>
/// Looks at every datagram before LiteNetLib does and refuses the fragments of any message that
/// would need more fragments than the relay's message size limit allows, so that a peer cannot
/// make the library hold and reassemble a large message only for the relay to drop it by size.
/// LiteNetLib calls a packet layer on its receive thread for each datagram, and drops one whose
/// length the layer sets to 0.
/// </summary>
/// <remarks>
/// LiteNetLib's packet header: the first byte holds the packet kind in its low five bits and the
/// fragment flag in its high bit; a channelled packet has a 4-byte header, and a fragment then
/// carries its id, part and total count, each 16 bits, so the total sits at byte 8. A merged
/// datagram holds packets one after another, each behind its 16-bit length.
/// </remarks>
internal sealed class FragmentGuard(int maxFragments, Action<IPEndPoint> refused) : PacketLayerBase(0)
{
    private const int KindMask = 0x1F;
    private const int FragmentFlag = 0x80;
    private const int ChannelledKind = 1;
    private const int MergedKind = 13;
    private const int FragmentTotalOffset = 8;

    /// <summary>The payload one fragment carries at the smallest datagram size LiteNetLib uses.</summary>
    public const int SmallestFragmentPayload = 1024 - 4 - 6;

    /// <summary>The fragments a message of <paramref name="bytes"/> needs at worst.</summary>
    public static int FragmentsFor(int bytes) => Math.Max(1, (bytes + SmallestFragmentPayload - 1) / SmallestFragmentPayload);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (!Acceptable(data.AsSpan(0, length), merged: false))
        {
            length = 0;
            refused(endPoint);
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    private bool Acceptable(ReadOnlySpan<byte> packet, bool merged)
    {
        if (packet.IsEmpty)
        {
            return true;
        }

        var kind = packet[0] & KindMask;
        if (kind == MergedKind)
        {
            // Senders never merge a merged datagram; one inside another is refused outright.
            return !merged && MergedAcceptable(packet);
        }

        if (kind != ChannelledKind || (packet[0] & FragmentFlag) == 0 || packet.Length < FragmentTotalOffset + sizeof(ushort))
        {
            // Not a fragment, or too short to be one: the library drops what it cannot read.
            return true;
        }

        return BinaryPrimitives.ReadUInt16LittleEndian(packet[FragmentTotalOffset..]) <= maxFragments;
    }

    private bool MergedAcceptable(ReadOnlySpan<byte> packet)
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

            if (!Acceptable(packet.Slice(offset, size), merged: true))
            {
                return false;
            }

            offset += size;
        }

        return true;
    }
}
