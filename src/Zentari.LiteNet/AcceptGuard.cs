using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Zentari.LiteNet;

/// <summary>
/// A packet layer that holds back what a client sends while its connection is being accepted,
/// for a server that accepts on a thread other than the library's receive thread (its game
/// thread, polling the events).
/// </summary>
/// <remarks>
/// LiteNetLib 2.1 sends its accept before it adds the new peer to the table that its receive
/// thread looks peers up in. A client that answers the accept at once (its first message, its
/// first probe) while the accepting thread is held up between the two, as a busy machine holds
/// threads up for tens of milliseconds, reaches a server that has no peer for it: the server
/// answers "peer not found", the client asks back, is told the same, and drops the connection it
/// has just made (<see cref="DisconnectReason.PeerNotFound"/>). Datagrams from the end point
/// being accepted are dropped here until the peer is in the table, as if lost on the way: the
/// client sends reliable ones again, and its connect requests, which the library repeats anyway.
/// Accepts go one at a time, on the thread that polls the events.
/// </remarks>
public sealed class AcceptGuard(PacketLayerBase? inner = null) : PacketLayerBase(inner?.ExtraPacketSizeForLayer ?? 0)
{
    private volatile IPEndPoint? accepting;

    /// <summary>Accepts <paramref name="request"/> if it presents <paramref name="key"/> (see <see cref="ConnectionRequest.AcceptIfKey"/>) with the gap closed.</summary>
    public NetPeer? AcceptIfKey(ConnectionRequest request, string key)
    {
        ArgumentNullException.ThrowIfNull(request);
        accepting = request.RemoteEndPoint;
        try
        {
            return request.AcceptIfKey(key);
        }
        finally
        {
            accepting = null;
        }
    }

    /// <inheritdoc/>
    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        inner?.ProcessInboundPacket(ref endPoint, ref data, ref length);
        if (length > 0 && accepting is { } held && held.Equals(endPoint))
        {
            length = 0;
        }
    }

    /// <inheritdoc/>
    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
        inner?.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
}
