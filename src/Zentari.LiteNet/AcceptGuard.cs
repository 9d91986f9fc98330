using System.Buffers.Binary;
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
/// <para>
/// A goodbye is not sent again once the client has gone: a client that connected and quit within
/// the gap would otherwise be waited for until it timed out. Its disconnect datagram is noted
/// instead, and once the peer is in the table the guard disconnects it, and
/// <see cref="ReasonFor"/> names that end the client's own close.
/// </para>
/// <para>
/// The library's accept (kind 7, in the low five bits of the first byte) and its disconnect
/// (kind 8) both carry the connect time of their connection next, 64 bits little-endian: the
/// time in the accept sent in the gap tells a goodbye to this connection from a late one to an
/// earlier connection from the same end point.
/// </para>
/// </remarks>
public sealed class AcceptGuard(PacketLayerBase? inner = null) : PacketLayerBase(inner?.ExtraPacketSizeForLayer ?? 0)
{
    private const int KindMask = 0x1F;
    private const int AcceptKind = 7;
    private const int DisconnectKind = 8;

    // The kind byte and the connect time, which an accept and a disconnect begin with.
    private const int ConnectTimeEnd = 1 + sizeof(long);

    // Taken by the receive thread only while an accept is under way, so that a goodbye is either
    // noted before the gap closes or arrives after it, at a peer in the table.
    private readonly Lock gate = new();

    // Connect times named by the goodbyes that came during the accept under way.
    private readonly List<long> goodbyes = [];
    private long? acceptedTime;

    // Peers that said goodbye during their accept, disconnected by the guard; touched by the accepting thread only.
    private readonly HashSet<NetPeer> departed = [];
    private volatile IPEndPoint? accepting;
    private long goodbyesHeld;

    /// <summary>Disconnect datagrams that came from a client while its connection was being accepted.</summary>
    public long GoodbyesHeld => Interlocked.Read(ref goodbyesHeld);

    /// <summary>
    /// Accepts <paramref name="request"/> if it presents <paramref name="key"/> (see
    /// <see cref="ConnectionRequest.AcceptIfKey"/>) with the gap closed. A client that said goodbye
    /// in the gap is disconnected at once: the peer is returned, and its end is reported as usual.
    /// </summary>
    public NetPeer? AcceptIfKey(ConnectionRequest request, string key)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (gate)
        {
            goodbyes.Clear();
            acceptedTime = null;
            accepting = request.RemoteEndPoint;
        }

        NetPeer? peer = null;
        var saidGoodbye = false;
        try
        {
            peer = request.AcceptIfKey(key);
        }
        finally
        {
            lock (gate)
            {
                accepting = null;
                saidGoodbye = peer is not null && acceptedTime is { } time && goodbyes.Contains(time);
                goodbyes.Clear();
                acceptedTime = null;
            }
        }

        if (saidGoodbye)
        {
            departed.Add(peer!);
            peer!.Disconnect();
        }

        return peer;
    }

    /// <summary>
    /// Why <paramref name="peer"/>'s connection ended: the client's own close for one that said
    /// goodbye while it was being accepted, which the guard ended on its behalf; otherwise what
    /// the library says. Call it from the thread that accepts, in the disconnect event.
    /// </summary>
    public DisconnectReason ReasonFor(NetPeer peer, DisconnectInfo info)
    {
        ArgumentNullException.ThrowIfNull(peer);
        return departed.Remove(peer) && info.Reason == DisconnectReason.DisconnectPeerCalled ? DisconnectReason.RemoteConnectionClose : info.Reason;
    }

    /// <inheritdoc/>
    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        inner?.ProcessInboundPacket(ref endPoint, ref data, ref length);
        if (length <= 0 || accepting is null)
        {
            return;
        }

        lock (gate)
        {
            if (accepting is not { } held || !held.Equals(endPoint))
            {
                return;
            }

            if (length >= ConnectTimeEnd && (data[0] & KindMask) == DisconnectKind)
            {
                Interlocked.Increment(ref goodbyesHeld);
                goodbyes.Add(BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(1, sizeof(long))));
            }

            length = 0;
        }
    }

    /// <inheritdoc/>
    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (length >= ConnectTimeEnd && accepting is not null && (data[offset] & KindMask) == AcceptKind)
        {
            lock (gate)
            {
                if (accepting is { } held && held.Equals(endPoint))
                {
                    acceptedTime = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(offset + 1, sizeof(long)));
                }
            }
        }

        inner?.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
    }
}
