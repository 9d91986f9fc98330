using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Zentari.LiteNet;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// The native endpoint: LiteNetLib over UDP. Events run on LiteNetLib's receive thread and go
/// straight into the core; sends, made from any thread, are handed to the manager's logic thread
/// (see <see cref="LogicThreadNetManager"/>), which flushes them at once so that forwarding adds
/// no tick of delay. In front of the library, a <see cref="ConnectRequestGuard"/> drops connect
/// requests beyond their address's budget and a <see cref="FragmentGuard"/> refuses fragments of
/// messages above the size limit, both before the library holds anything for them.
/// </summary>
/// <remarks>
/// The peers are spread over several managers, each with its own socket on the same port
/// (<c>SO_REUSEPORT</c>: the kernel picks a socket by the sender's address and port, so all of a
/// peer's datagrams reach the one manager that accepted it) and its own receive and logic threads.
/// A peer belongs to that manager alone; a message for it sent from another manager's receive
/// thread goes into its manager's send queue (lock-free) and leaves from its logic thread. What
/// the managers share is the core: its room and admission bookkeeping stays under the core's one
/// lock, as it was for one manager beside the WebSocket threads, while forwarding reads the
/// published seats without that lock. With one manager the socket is opened as before, without
/// port sharing.
/// </remarks>
internal sealed class UdpEndpoint : IDisposable
{
    private static readonly byte[] RefusalData = "refused"u8.ToArray();
    private readonly RelayCore core;
    private readonly ILogger log;
    private readonly RelayServerOptions options;
    private readonly LogicThreadNetManager[] managers;
    private readonly ConcurrentDictionary<IPEndPoint, UdpPeer> peersByEndPoint = new();
    private readonly LogThrottle throttle;

    public UdpEndpoint(RelayCore core, ILogger log, RelayServerOptions options)
    {
        this.core = core;
        this.log = log;
        this.options = options;
        throttle = core.Throttle;
        managers = new LogicThreadNetManager[options.UdpManagerCount];
        for (var i = 0; i < managers.Length; i++)
        {
            managers[i] = CreateManager(shared: managers.Length > 1);
        }
    }

    public int LocalPort => managers[0].LocalPort;

    public bool IsRunning => managers.All(m => m.IsRunning);

    /// <summary>The managers that share the port.</summary>
    public int ManagerCount => managers.Length;

    /// <summary>The smallest receive buffer the sockets report after start (the system may cap what was asked for), or null when it was left to the library.</summary>
    public int? ReceiveBufferBytes { get; private set; }

    /// <summary>The peers connected to each manager.</summary>
    public int[] PeersPerManager() => [.. managers.Select(m => m.ConnectedPeersCount)];

    /// <summary>Starts listening; returns false when the port cannot be bound.</summary>
    public bool Start(IPAddress bind, int port)
    {
        // Port sharing would let another relay of the same user take the port beside this one:
        // the port is first bound alone, as one manager binds it, so that one someone holds is
        // refused and port 0 comes to a port no one holds.
        if (managers.Length > 1)
        {
            if (FreePort(bind, port) is not { } free)
            {
                return false;
            }

            port = free;
        }

        for (var i = 0; i < managers.Length; i++)
        {
            if (!StartOne(managers[i], bind, port))
            {
                Stop();
                return false;
            }

            if (options.UdpReceiveBufferBytes > 0 && SocketBuffers.SetReceiveBufferSize(managers[i], options.UdpReceiveBufferBytes) is { } size)
            {
                ReceiveBufferBytes = Math.Min(ReceiveBufferBytes ?? int.MaxValue, size);
            }
        }

        return true;
    }

    public void Stop()
    {
        foreach (var manager in managers)
        {
            manager.Stop(sendDisconnectMessages: true);
        }
    }

    public void Dispose() => Stop();

    private static bool StartOne(LogicThreadNetManager manager, IPAddress bind, int port)
    {
        if (bind.AddressFamily == AddressFamily.InterNetworkV6)
        {
            manager.IPv6Enabled = true;
            return manager.Start(IPAddress.Any, bind, port);
        }

        manager.IPv6Enabled = false;
        return manager.Start(bind, IPAddress.IPv6Any, port);
    }

    private static int? FreePort(IPAddress bind, int port)
    {
        try
        {
            using var probe = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(bind, port));
            return ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    private LogicThreadNetManager CreateManager(bool shared)
    {
        var listener = new EventBasedNetListener();
        var guard = new ConnectRequestGuard(core.MayRequestConnection, new FragmentGuard(FragmentGuard.FragmentsFor(options.MaxMessageBytes), OnFragmentsRefused));
        var manager = new LogicThreadNetManager(listener, guard)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = (int)TimeSpan.FromSeconds(options.PeerTimeoutSeconds).TotalMilliseconds,

            // What the relay itself sends in fragments: room lists up to their size limit.
            MaxFragmentsCount = (ushort)Math.Min(ushort.MaxValue, FragmentGuard.FragmentsFor(Math.Max(options.MaxRoomListBytes, options.MaxMessageBytes))),
            NatPunchEnabled = options.NatIntroductions,

            // On Linux the library's address reuse sets SO_REUSEPORT, which spreads senders over the sockets.
            ReuseAddress = shared,

            // Not the library's native socket calls, though they cost less per datagram: with
            // them, a relay stopped and continued (SIGSTOP and SIGCONT, as a stall or a debugger
            // does) dropped every peer and never answered a datagram again.
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += peer => OnPeerConnected(manager, peer);
        listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (peer.Tag is UdpPeer relayPeer)
            {
                peersByEndPoint.TryRemove(KeyOf(peer), out var _);
                core.PeerDisconnected(relayPeer);
            }
        };
        listener.NetworkReceiveEvent += OnReceive;

        if (options.NatIntroductions)
        {
            // Introduction requests are answered on the receive thread, as the other events are,
            // by the manager whose socket the request reached.
            var introductions = new EventBasedNatPunchListener();
            introductions.NatIntroductionRequest += (reported, seen, token) => OnIntroductionRequest(manager, reported, seen, token);
            manager.NatPunchModule.UnsyncedEvents = true;
            manager.NatPunchModule.Init(introductions);
        }

        return manager;
    }

    private static IPEndPoint KeyOf(IPEndPoint endPoint) => new(endPoint.Address, endPoint.Port);

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var remote = request.RemoteEndPoint;
        if (core.TryReserve(remote.Address) is { } refusal)
        {
            core.ConnectionRefused($"udp {remote}", refusal);

            // A forced refusal with data answers at once and leaves nothing behind in the library.
            request.Reject(RefusalData, 0, RefusalData.Length, force: true);
            return;
        }

        // The connected event runs inside the accept and takes up the reservation.
        if (request.AcceptIfKey(LiteNetConnection.ConnectionKey) is null)
        {
            core.CancelReservation(remote.Address);
            core.ConnectionRefused($"udp {remote}", ConnectionRefusal.WrongKey);
        }
    }

    private void OnPeerConnected(LogicThreadNetManager manager, NetPeer peer)
    {
        var relayPeer = new UdpPeer(this, manager, peer);
        peersByEndPoint[KeyOf(peer)] = relayPeer;
        core.PeerConnected(relayPeer);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not UdpPeer relayPeer)
        {
            return;
        }

        var mode = method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced ? SendMode.Unreliable : SendMode.Reliable;
        core.MessageReceived(relayPeer, reader.RawData, reader.Position, reader.AvailableBytes, mode);
    }

    private void OnIntroductionRequest(LogicThreadNetManager manager, IPEndPoint reported, IPEndPoint seen, string token)
    {
        if (core.IntroductionRequested(reported, seen, token) is { } introduction)
        {
            manager.NatPunchModule.NatIntroduce(introduction.HostInternal, introduction.HostExternal, introduction.JoinerInternal, introduction.JoinerExternal, introduction.Token);
        }
    }

    private void OnFragmentsRefused(IPEndPoint endPoint)
    {
        core.Counters.Dropped(DropReason.TooLarge);
        if (!peersByEndPoint.TryGetValue(KeyOf(endPoint), out var peer) || peer.Closing)
        {
            return;
        }

        // Its reliable channel cannot go on past a refused fragment: the peer is let go. Never
        // from the receive thread, which is inside the library.
        peer.Closing = true;
        if (throttle.Allow(peer, "refused fragments"))
        {
            RelayLog.FragmentsRefused(log, peer, options.MaxMessageBytes);
        }

        ThreadPool.UnsafeQueueUserWorkItem(static p => p.Close(), peer, preferLocal: false);
    }

    private sealed class UdpPeer : RelayPeer
    {
        private readonly UdpEndpoint endpoint;
        private readonly LogicThreadNetManager manager;
        private readonly NetPeer peer;

        /// <summary>Set once the peer is being let go, so that it is let go once.</summary>
        public bool Closing
        {
            get => closing;
            set => closing = value;
        }

        /// <param name="endpoint">The endpoint whose port the peer reached.</param>
        /// <param name="manager">The manager that accepted the peer; every send to it goes through that manager.</param>
        /// <param name="peer">The library's peer.</param>
        public UdpPeer(UdpEndpoint endpoint, LogicThreadNetManager manager, NetPeer peer)
            : base($"udp {peer}")
        {
            this.endpoint = endpoint;
            this.manager = manager;
            this.peer = peer;
            peer.Tag = this;
            Address = peer.Address;
        }

        private volatile bool closing;
        private long reliableMessages;
        private long reliableBytes;

        /// <summary>
        /// An estimate of what waits in the reliable queue: the library counts the packets but does
        /// not say how large each is, so each counts as the average reliable message sent to this
        /// peer, at most a full datagram.
        /// </summary>
        public override long QueuedBytes
        {
            get
            {
                var messages = Interlocked.Read(ref reliableMessages);
                var average = messages == 0 ? 0 : Interlocked.Read(ref reliableBytes) / messages;
                return peer.GetPacketsCountInReliableQueue(0, ordered: true) * Math.Min(average, peer.Mtu);
            }
        }

        public override void Send(ReadOnlySpan<byte> encoded, SendMode mode)
        {
            var method = mode == SendMode.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
            if (method == DeliveryMethod.Unreliable && encoded.Length > peer.GetMaxSinglePacketSize(method))
            {
                endpoint.core.Counters.Dropped(DropReason.TooLargeToSend);
                if (endpoint.throttle.Allow(this, "unsendable messages"))
                {
                    RelayLog.SendFailed(endpoint.log, this, $"an unreliable message of {encoded.Length} bytes does not fit in one datagram");
                }

                return;
            }

            if (method == DeliveryMethod.ReliableOrdered)
            {
                Interlocked.Increment(ref reliableMessages);
                Interlocked.Add(ref reliableBytes, encoded.Length);
                if (QueuedBytes + encoded.Length > endpoint.options.MaxQueuedBytesPerPeer)
                {
                    CloseAsTooSlow();
                    return;
                }
            }

            manager.Send(peer, encoded, method);
        }

        public override void Close() => peer.Disconnect();

        private void CloseAsTooSlow()
        {
            if (Closing)
            {
                return;
            }

            Closing = true;
            endpoint.core.Counters.SlowPeerDropped();
            RelayLog.TooSlow(endpoint.log, this, $"about {QueuedBytes} bytes");

            // Never on this thread, which may hold a send gate.
            ThreadPool.UnsafeQueueUserWorkItem(static peer => peer.Close(), this, preferLocal: false);
        }
    }
}
