using System.Net;
using LiteNetLib.Layers;

namespace Zentari.RelayServer;

/// <summary>
/// Looks at every datagram before LiteNetLib does and drops a connect request that its sender
/// may not make (<paramref name="mayConnect"/>), without an answer, so that a stream of requests
/// costs the library nothing: it would otherwise hold a request, and build what answering it
/// takes, for every one before the relay could refuse it. Other datagrams, and requests that may
/// be made, go on to <paramref name="next"/>.
/// </summary>
/// <remarks>
/// LiteNetLib's packet header keeps the packet kind in the low five bits of the first byte; a
/// connect request is never merged with other packets, since no connection exists to merge on.
/// </remarks>
internal sealed class ConnectRequestGuard(Func<IPEndPoint, bool> mayConnect, PacketLayerBase next) : PacketLayerBase(0)
{
    private const int KindMask = 0x1F;
    private const int ConnectRequestKind = 6;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length > 0 && (data[0] & KindMask) == ConnectRequestKind && !mayConnect(endPoint))
        {
            length = 0;
            return;
        }

        next.ProcessInboundPacket(ref endPoint, ref data, ref length);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        => next.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
}
