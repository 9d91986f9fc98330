using System.Net.Sockets;
using LiteNetLib;
using Zentari.LiteNet;

namespace Zentari.Networking;

/// <summary>
/// The UDP socket transport on LiteNetLib: channel 0 reliable and ordered, channel 1
/// unreliable. Only peers that present <see cref="ConnectionKey"/> are accepted. Socket work
/// runs on LiteNetLib's threads; its events reach the game only when the early updates poll.
/// </summary>
public sealed class LiteNetTransport : Transport
{
    /// <summary>URI scheme of <see cref="ServerUri"/>: udp://host:port.</summary>
    public const string Scheme = "udp";

    /// <summary>The port a server listens on, and the port a client uses when its address names none.</summary>
    public int Port { get; set; } = 7777;

    /// <summary>What a client must present for a server to accept it.</summary>
    public string ConnectionKey { get; set; } = "zentari/1";

    /// <summary>Connections a server accepts at most; more are refused.</summary>
    public int MaxConnections { get; set; } = 64;

    /// <summary>Connections a server accepts from one IP address at most, so that one machine cannot take every place; 0 or less: no limit.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 4;

    /// <summary>
    /// Connections one IP address may open per second on average once its burst is used; a
    /// socket that reconnects whenever it is let go is slowed to this. 0 or less, or no
    /// <see cref="MaxConnectionsPerAddress"/>: no limit.
    /// </summary>
    public double ConnectionsPerSecondPerAddress { get; set; } = 0.5;

    /// <summary>Connections one IP address may open at once above its average rate.</summary>
    public int ConnectionBurstPerAddress { get; set; } = 6;

    /// <summary>Seconds without a packet after which a connection counts as lost.</summary>
    public float DisconnectTimeout { get; set; } = 5f;

    /// <summary>Seconds a client keeps trying to reach a server before the connect fails.</summary>
    public float ConnectTimeout { get; set; } = 5f;

    /// <summary>IPv4 address the server listens on; empty for every interface.</summary>
    public string BindAddress { get; set; } = string.Empty;

    /// <summary>
    /// How long a client's disconnect or a server's stop waits for the other side to acknowledge
    /// the reliable messages sent before it (a member's goodbye, the host's last state), so that
    /// they arrive instead of going with the link; the socket closes after at most this.
    /// </summary>
    public TimeSpan DeliveryLimit { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Largest message in bytes accepted on the reliable channel; the library splits it into datagrams. Larger ones are refused with an error.</summary>
    public int MaxReliablePacketSize { get; set; } = TransportLimits.DefaultMaxReliablePacketSize;

    private readonly LiteNetClient client;
    private readonly LiteNetServer server;

    /// <summary>Creates the transport with its client and server sides idle; no socket opens before a connect or a start.</summary>
    public LiteNetTransport()
    {
        client = new LiteNetClient(this);
        server = new LiteNetServer(this);
    }

    /// <summary>The UDP port the server actually listens on (useful after starting on port 0), or 0.</summary>
    public int ServerPort => server.LocalPort;

    /// <summary>Datagrams and bytes the client's socket has carried since its last connect began, headers of the library included.</summary>
    public WireCounts ClientWire => client.Wire;

    /// <summary>Datagrams and bytes the server's socket has carried since it started, for every client together.</summary>
    public WireCounts ServerWire => server.Wire;

    /// <summary>True when the machine has IPv4 or IPv6 sockets.</summary>
    public override bool Available() => Socket.OSSupportsIPv4 || Socket.OSSupportsIPv6;

    /// <inheritdoc/>
    public override bool ClientConnected() => client.IsConnected;

    /// <summary>Connects to "host", "host:port", an IP address or "[IPv6]:port" (see <see cref="HostAndPort"/>); without a port, <see cref="Port"/>. A host name is resolved here; a bad address or an unknown host fails through the notifications.</summary>
    public override void ClientConnect(string address)
    {
        ClientLostReason = null;
        client.Connect(address);
    }

    /// <summary>Connects to the URI's host and port (<see cref="Port"/> when it names none); the scheme is not checked.</summary>
    public override void ClientConnect(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ClientConnect(uri.IsDefaultPort || uri.Port < 0 ? uri.Host : $"{uri.Host}:{uri.Port}");
    }

    /// <summary>
    /// Connects to a host behind a router: asks <paramref name="introducer"/> (the relay's UDP
    /// port), from the client's own socket, to introduce it with <paramref name="token"/>, asking
    /// again every <paramref name="requestInterval"/> seconds at most <paramref name="requests"/>
    /// times, and connects to the first of the host's end points that a punch arrives from.
    /// Without an introduction nothing more happens: the caller decides how long to wait.
    /// </summary>
    public void ClientConnectIntroduced(System.Net.IPEndPoint introducer, string token, float requestInterval = 0.2f, int requests = 10)
    {
        ClientLostReason = null;
        client.ConnectIntroduced(introducer, token, requestInterval, requests);
    }

    /// <summary>Whether the client's connection was made through an introduction (a punched path through the routers).</summary>
    public bool ClientPunched => client.Punched;

    /// <summary>The host end point the introduction led to, and whether it was the host's own (internal) one; null before.</summary>
    public (System.Net.IPEndPoint EndPoint, bool Internal)? ClientIntroducedTo => client.IntroducedTo;

    /// <summary>
    /// Registers the listening server's socket with <paramref name="introducer"/> under
    /// <paramref name="token"/>, so that joiners can be introduced to it; also keeps the router's
    /// mapping toward the introducer open. False when the server is not listening.
    /// </summary>
    public bool ServerRegisterWithIntroducer(System.Net.IPEndPoint introducer, string token) => server.RegisterWithIntroducer(introducer, token);

    /// <summary>NAT-introduction messages the listening server refused because they did not come from its introducer.</summary>
    public long ServerIntroductionsRefused => server.IntroductionsRefused;

    /// <inheritdoc/>
    public override void ClientSend(ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        if (CheckOutgoing(segment, channelId, "client"))
        {
            client.Send(segment, channelId);
        }
    }

    /// <inheritdoc/>
    public override void ClientDisconnect() => client.Disconnect();

    /// <summary>Raises the client's notifications that the library's threads queued since the last poll.</summary>
    public override void ClientEarlyUpdate() => client.Poll();

    /// <summary>Wakes the library's logic thread so that this frame's messages leave now, not at its next tick.</summary>
    public override void ClientLateUpdate() => client.Flush();

    /// <summary>udp://machine-name:port, with the port actually listened on once the server runs.</summary>
    public override Uri ServerUri() => new UriBuilder(Scheme, System.Net.Dns.GetHostName(), server.LocalPort > 0 ? server.LocalPort : Port).Uri;

    /// <inheritdoc/>
    public override bool ServerActive() => server.IsActive;

    /// <summary>Listens on <see cref="Port"/> (0 picks a free one, see <see cref="ServerPort"/>): IPv4 at <see cref="BindAddress"/>, IPv6 on every interface.</summary>
    public override void ServerStart() => server.Start();

    /// <inheritdoc/>
    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        if (CheckOutgoing(segment, channelId, "server"))
        {
            server.Send(connectionId, segment, channelId);
        }
    }

    /// <inheritdoc/>
    public override void ServerDisconnect(int connectionId) => server.Disconnect(connectionId);

    /// <inheritdoc/>
    public override string ServerGetClientAddress(int connectionId) => server.GetAddress(connectionId);

    /// <inheritdoc/>
    public override void ServerStop() => server.Stop();

    /// <summary>Raises the server's notifications that the library's threads queued since the last poll.</summary>
    public override void ServerEarlyUpdate() => server.Poll();

    /// <summary>Wakes the library's logic thread so that this frame's messages leave now, not at its next tick.</summary>
    public override void ServerLateUpdate() => server.Flush();

    /// <summary>Reliable: <see cref="MaxReliablePacketSize"/>. Unreliable: what fits one datagram of the library's starting MTU, as unreliable messages are never split.</summary>
    public override int GetMaxPacketSize(int channelId = Channels.Reliable) =>
        channelId == Channels.Unreliable
            ? NetConstants.InitialMtu - NetConstants.HeaderSize
            : MaxReliablePacketSize;

    /// <inheritdoc/>
    public override void Shutdown()
    {
        client.Disconnect();
        server.Stop();
    }

    /// <inheritdoc/>
    public override bool WaitUntilClosed(TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var clientClosed = client.WaitUntilClosed(limit);
        return server.WaitUntilClosed(limit - clock.Elapsed) && clientClosed;
    }

    internal void ReportClientLost(string? reason) => ClientLostReason = reason;

    /// <summary>The connection id <see cref="Send"/> takes for the client's own connection.</summary>
    internal const int ClientSide = -1;

    /// <summary>Sends on the channel's delivery; reliable sends are queued for the library's logic thread.</summary>
    internal void Send(LogicThreadNetManager manager, NetPeer peer, ArraySegment<byte> segment, int channelId, int connectionId)
    {
        try
        {
            if (channelId == Channels.Unreliable)
            {
                manager.Send(peer, segment.AsSpan(), DeliveryMethod.Unreliable, flush: false);
                return;
            }

            var limit = manager.MaxReliableMessageSize(peer);
            if (segment.Count > limit)
            {
                throw new TooBigPacketException($"{segment.Count} bytes is more than the {limit} bytes the library can fragment");
            }

            // The late update flushes every send of the frame at once.
            manager.Send(peer, segment.AsSpan(), DeliveryMethod.ReliableOrdered, flush: false);
        }
        catch (TooBigPacketException exception)
        {
            LogError(connectionId == ClientSide
                ? $"a client message of {segment.Count} bytes was not sent: {exception.Message}"
                : $"a message of {segment.Count} bytes to connection {connectionId} was not sent: {exception.Message}");
        }
    }

    /// <summary>Fragments a message of <paramref name="size"/> bytes takes at the smallest packet size the library uses.</summary>
    internal static ushort FragmentsFor(int size)
    {
        var perFragment = NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;
        return (ushort)Math.Clamp((size + perFragment - 1) / perFragment, 1, ushort.MaxValue);
    }

    /// <summary>
    /// A lost reliable packet is sent again after the library's resend delay, a fixed part plus a
    /// multiple of its round trip; its default multiple of more than two round trips held every
    /// reliable message behind a loss for about two round trips. The networking layer repeats
    /// recent reliable messages in its unreliable packets, so this resend is the backstop for
    /// what all repeats missed: sooner, but still well clear of a slow acknowledgement.
    /// </summary>
    internal static void TuneResends(NetPeer peer)
    {
        peer.ResendRttMultiplier = 1.5f;
        peer.ResendFixedDelay = 25f;
    }

    internal static int ChannelOf(DeliveryMethod method) =>
        method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced ? Channels.Unreliable : Channels.Reliable;

    /// <summary>
    /// The full manager rather than the library's lite one: the lite peer creates its reliable
    /// channel lazily without a lock, so a first send on the game thread racing the first
    /// reliable packet on the receive thread left two channels, and whatever went through the
    /// discarded one (a client's ready, the server's spawns) was lost on a live connection.
    /// The full peer creates its channels atomically. Both sides use the one channel.
    /// </summary>
    internal LogicThreadNetManager CreateManager(INetEventListener listener, INatPunchListener? introductions = null, LiteNetLib.Layers.PacketLayerBase? packetLayer = null)
    {
        var manager = new LogicThreadNetManager(listener, packetLayer)
        {
            ChannelsCount = 1,
            AutoRecycle = false,
            UnconnectedMessagesEnabled = false,
            BroadcastReceiveEnabled = false,
            NatPunchEnabled = introductions is not null,
            UnsyncedEvents = false,
            IPv6Enabled = true,
            DisconnectTimeout = Math.Max(500, (int)(DisconnectTimeout * 1000)),
            MaxFragmentsCount = FragmentsFor(MaxReliablePacketSize),
            EnableStatistics = true,
            TracksDelivery = true,
        };

        // The library retries a connect request every ReconnectDelay milliseconds.
        manager.MaxConnectAttempts = Math.Max(1, (int)Math.Ceiling(ConnectTimeout * 1000 / Math.Max(1, manager.ReconnectDelay)));
        if (introductions is not null)
        {
            manager.NatPunchModule.Init(introductions);
        }

        return manager;
    }
}
