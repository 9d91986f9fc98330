using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zentari.LiteNet;

namespace Zentari.Networking;

/// <summary>
/// The server side of <see cref="LiteNetTransport"/>: listens on a UDP port and names each
/// accepted peer by a connection id counted from 1 for every run.
/// </summary>
internal sealed class LiteNetServer(LiteNetTransport owner) : INetEventListener, INatPunchListener
{
    private readonly Dictionary<int, NetPeer> peers = [];

    // Accepted in this or an earlier poll but not opened yet: a burst of requests in one poll
    // counts against the limits as a whole.
    private readonly HashSet<NetPeer> pending = [];

    // End points that sent a fragment of a message past the reliable limit, named on the receive thread.
    private readonly System.Collections.Concurrent.ConcurrentQueue<IPEndPoint> oversized = new();
    private volatile IPEndPoint? lastOversized;
    private ConnectionRateLimiter? reconnects;
    private LogicThreadNetManager? manager;
    private IntroducerFilter? introducerFilter;
    private AcceptGuard? acceptGuard;
    private int nextConnectionId = 1;

    // The manager of the last stop, closing once its last messages are through; it holds the port until then.
    private Task<bool>? closing;

    public bool IsActive => manager is not null;

    public int LocalPort => manager?.LocalPort ?? 0;

    /// <summary>What the server's socket has carried since it started, for every client together.</summary>
    public WireCounts Wire => manager is null ? default : WireCounts.Of(manager);

    public void Start()
    {
        if (manager is not null)
        {
            owner.LogWarning($"the server is already listening on UDP port {manager.LocalPort}.");
            return;
        }

        var bindIPv4 = IPAddress.Any;
        if (!string.IsNullOrWhiteSpace(owner.BindAddress) && !IPAddress.TryParse(owner.BindAddress.Trim(), out bindIPv4!))
        {
            ReportStartFailure(new FormatException($"The bind address \"{owner.BindAddress}\" is not an IP address."));
            return;
        }

        // A start right after a stop on the same port waits for the old socket to close.
        WaitUntilClosed(owner.DeliveryLimit + TimeSpan.FromSeconds(1));
        introducerFilter = new IntroducerFilter();
        oversized.Clear();
        var fragmentLimit = new FragmentLimitGuard(LiteNetTransport.FragmentsFor(owner.MaxReliablePacketSize), OnOversizedFragment, introducerFilter);

        // Requests are accepted on the game thread, in the polls: see AcceptGuard.
        acceptGuard = new AcceptGuard(fragmentLimit);
        var created = owner.CreateManager(this, this, acceptGuard);

        // Introductions are answered with punches on the receive thread; no event needs the game.
        created.NatPunchModule.UnsyncedEvents = true;
        if (!created.Start(bindIPv4, IPAddress.IPv6Any, owner.Port))
        {
            ReportStartFailure(new SocketException((int)SocketError.AddressAlreadyInUse));
            return;
        }

        manager = created;
        nextConnectionId = 1;
        owner.LogInfo($"listening on UDP port {manager.LocalPort}.");
    }

    public void Stop()
    {
        if (manager is null)
        {
            return;
        }

        // The members hear the host's last messages before the disconnect, within the limit.
        closing = manager.StopWhenDelivered(owner.DeliveryLimit);
        manager = null;
        peers.Clear();
        pending.Clear();
        oversized.Clear();
        owner.LogInfo("stopped listening.");
    }

    public void Send(int connectionId, ArraySegment<byte> segment, int channelId)
    {
        if (!peers.TryGetValue(connectionId, out var peer))
        {
            owner.LogWarning($"no connection {connectionId}; a message was dropped.");
            return;
        }

        owner.Send(manager!, peer, segment, channelId, connectionId);
    }

    public void Disconnect(int connectionId)
    {
        if (!peers.Remove(connectionId, out var peer))
        {
            owner.LogWarning($"no connection {connectionId} to disconnect.");
            return;
        }

        peer.Disconnect();
        owner.RaiseServerDisconnected(connectionId);
    }

    public bool RegisterWithIntroducer(IPEndPoint introducer, string token)
    {
        if (manager is null)
        {
            return false;
        }

        // Introductions are taken from this introducer only.
        introducerFilter!.Introducer = introducer;
        manager.NatPunchModule.SendNatIntroduceRequest(introducer, token);
        return true;
    }

    public long IntroductionsRefused => introducerFilter?.Refused ?? 0;

    void INatPunchListener.OnNatIntroductionRequest(IPEndPoint localEndPoint, IPEndPoint remoteEndPoint, string token)
    {
        // A game is never an introducer.
    }

    void INatPunchListener.OnNatIntroductionSuccess(IPEndPoint targetEndPoint, NatAddressType type, string token)
    {
        // The joiner connects; the punch only had to open this side's router.
    }

    public string GetAddress(int connectionId)
    {
        if (!peers.TryGetValue(connectionId, out var peer))
        {
            return string.Empty;
        }

        return Normalise(peer.Address).ToString();
    }

    public void Poll()
    {
        manager?.PollEvents();
        DropOversizedSenders();
    }

    public void Flush() => manager?.TriggerUpdate();

    /// <summary>Waits, at most <paramref name="limit"/>, for the socket of the last stop to have put out its last messages and closed.</summary>
    public bool WaitUntilClosed(TimeSpan limit) => closing is not { IsCompleted: false } pending || pending.Wait(limit > TimeSpan.Zero ? limit : TimeSpan.Zero);

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (manager is null)
        {
            request.Reject();
            return;
        }

        if (peers.Count + pending.Count >= owner.MaxConnections)
        {
            owner.LogWarning($"refused {request.RemoteEndPoint}: {owner.MaxConnections} connections are open already.");
            request.Reject();
            return;
        }

        var address = Normalise(request.RemoteEndPoint.Address);
        if (owner.MaxConnectionsPerAddress > 0 && CountFrom(address) >= owner.MaxConnectionsPerAddress)
        {
            owner.LogWarning($"refused {request.RemoteEndPoint}: {owner.MaxConnectionsPerAddress} connections from {address} are open already.");
            request.Reject();
            return;
        }

        reconnects ??= new ConnectionRateLimiter(owner.ConnectionsPerSecondPerAddress, owner.ConnectionBurstPerAddress);
        if (owner.MaxConnectionsPerAddress > 0 && owner.ConnectionsPerSecondPerAddress > 0 && !reconnects.TryTake(address, out var log))
        {
            if (log)
            {
                owner.LogWarning($"refused {request.RemoteEndPoint}: {address} opens connections faster than {owner.ConnectionsPerSecondPerAddress:0.##} a second (further refusals from it are not logged for 10 s).");
            }

            request.Reject();
            return;
        }

        var accepted = acceptGuard!.AcceptIfKey(request, owner.ConnectionKey);
        if (accepted is null)
        {
            owner.LogWarning($"refused {request.RemoteEndPoint}: it did not present the connection key.");
            return;
        }

        // A repeated request that the library raised while the first was being accepted hands
        // back the peer already open; it must not count twice against the limits.
        if (accepted.Tag is null)
        {
            pending.Add(accepted);
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        // Events still queued in a manager that a handler stopped during this poll are stale.
        if (peer.NetManager != manager)
        {
            peer.Disconnect();
            return;
        }

        // The peer's first data may have been raised before this event and opened it already.
        if (peer.Tag is null)
        {
            Open(peer);
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        pending.Remove(peer);
        var reason = acceptGuard?.ReasonFor(peer, disconnectInfo) ?? disconnectInfo.Reason;
        // A connection closed by the server itself has been reported already.
        if (peer.NetManager == manager && peer.Tag is int connectionId && peers.Remove(connectionId))
        {
            owner.LogInfo($"connection {connectionId} ended: {reason}.");
            owner.RaiseServerDisconnected(connectionId);
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        owner.LogWarning($"network error {socketError} with {endPoint}.");
        foreach ((var connectionId, var peer) in peers)
        {
            if (peer.Equals(endPoint))
            {
                owner.RaiseServerError(connectionId, new SocketException((int)socketError));
                return;
            }
        }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        try
        {
            // The library can queue a newly accepted peer's first data ahead of its connect
            // event; that data opens the connection rather than being lost.
            if (peer.NetManager == manager && peer.Tag is null)
            {
                Open(peer);
            }

            if (peer.NetManager == manager && peer.Tag is int connectionId && peers.ContainsKey(connectionId))
            {
                var segment = new ArraySegment<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
                owner.RaiseServerData(connectionId, segment, LiteNetTransport.ChannelOf(deliveryMethod));
            }
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        reader.Recycle();

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    private void Open(NetPeer peer)
    {
        pending.Remove(peer);
        var connectionId = nextConnectionId++;
        peer.Tag = connectionId;
        peers[connectionId] = peer;
        LiteNetTransport.TuneResends(peer);
        owner.LogInfo($"connection {connectionId} from {peer}.");
        owner.RaiseServerConnected(connectionId);
    }

    /// <summary>Called on the receive thread for each fragment past the limit; a run of them from one end point is named once.</summary>
    private void OnOversizedFragment(IPEndPoint from)
    {
        if (!from.Equals(lastOversized))
        {
            lastOversized = from;
            oversized.Enqueue(from);
        }
    }

    /// <summary>
    /// Drops the connections that sent a fragment of a message past the reliable limit, which the
    /// library would discard without a word (see <see cref="FragmentLimitGuard"/>). Judged by the
    /// fragments themselves: a count of the bytes that made no message also took a peer sending
    /// messages of the limit back to back on a busy machine for one, since its repeats of
    /// fragments acknowledged late made no message either.
    /// </summary>
    private void DropOversizedSenders()
    {
        if (oversized.IsEmpty)
        {
            return;
        }

        lastOversized = null;
        while (oversized.TryDequeue(out var from))
        {
            var connectionId = 0;
            foreach ((var id, var peer) in peers)
            {
                if (peer.Equals(from))
                {
                    connectionId = id;
                    break;
                }
            }

            if (connectionId != 0)
            {
                owner.LogWarning($"connection {connectionId} sent a message past the {owner.MaxReliablePacketSize}-byte limit; it was dropped.");
                Disconnect(connectionId);
            }
        }
    }

    private static IPAddress Normalise(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private int CountFrom(IPAddress address)
    {
        var count = 0;
        foreach (var peer in peers.Values)
        {
            if (Normalise(peer.Address).Equals(address))
            {
                count++;
            }
        }

        foreach (var peer in pending)
        {
            if (Normalise(peer.Address).Equals(address))
            {
                count++;
            }
        }

        return count;
    }

    private void ReportStartFailure(Exception error)
    {
        owner.LogError($"the server could not listen on UDP port {owner.Port}: {error.Message}");
        owner.RaiseServerError(0, error);
    }
}
