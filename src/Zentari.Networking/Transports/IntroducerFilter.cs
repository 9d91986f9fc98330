using System.Net;
using LiteNetLib.Layers;

namespace Zentari.Networking;

/// <summary>
/// Lets NAT-introduction messages reach a listening direct server only from the introducer it
/// registered with: an introduction makes the socket punch the end points it names, so one from
/// anybody else would turn the host into a sender of packets to addresses of a stranger's choice.
/// Until a registration names the introducer, none is let in. LiteNetLib calls a packet layer on
/// its receive thread for each datagram and drops one whose length the layer sets to 0.
/// </summary>
/// <remarks>LiteNetLib's packet header holds the packet kind in the low five bits of its first byte; 17 is its NAT message.</remarks>
internal sealed class IntroducerFilter() : PacketLayerBase(0)
{
    private const int KindMask = 0x1F;
    private const int NatMessageKind = 17;
    private volatile IPEndPoint? introducer;

    /// <summary>The only end point NAT messages are taken from; null takes none.</summary>
    public IPEndPoint? Introducer
    {
        get => introducer;
        set => introducer = value is null ? null : Normalise(value);
    }

    /// <summary>NAT messages refused so far.</summary>
    public long Refused => Interlocked.Read(ref refused);

    private long refused;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length > 0 && (data[0] & KindMask) == NatMessageKind && !Normalise(endPoint).Equals(introducer))
        {
            Interlocked.Increment(ref refused);
            length = 0;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    private static IPEndPoint Normalise(IPEndPoint endPoint) =>
        endPoint.Address.IsIPv4MappedToIPv6 ? new IPEndPoint(endPoint.Address.MapToIPv4(), endPoint.Port) : endPoint;
}
