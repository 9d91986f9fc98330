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
/// no tick of delay. A <see cref="FragmentGuard"/> in front of the library refuses fragments of
/// messages above the size limit before they are held anywhere.
/// </summary>
internal sealed class UdpEndpoint : IDisposable
{
    private static readonly byte[] RefusalData = "refused"u8.ToArray();
    private readonly RelayCore _core;
    private readonly ILogger _log;
    private readonly RelayServerOptions _options;
    private readonly LogicThreadNetManager _manager;
    private readonly ConcurrentDictionary<IPEndPoint, UdpPeer> _peersByEndPoint = new();
    private readonly LogThrottle _throttle;

    public UdpEndpoint(RelayCore core, ILogger log, RelayServerOptions options)
    {
        _core = core;
        _log = log;
        _options = options;
        _throttle = core.Throttle;
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (peer.Tag is UdpPeer relayPeer)
            {
                _peersByEndPoint.TryRemove(KeyOf(peer), out UdpPeer? _);
                _core.PeerDisconnected(relayPeer);
            }
        };
        listener.NetworkReceiveEvent += OnReceive;
        var guard = new FragmentGuard(FragmentGuard.FragmentsFor(options.MaxMessageBytes), OnFragmentsRefused);
        _manager = new LogicThreadNetManager(listener, guard)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = (int)TimeSpan.FromSeconds(options.PeerTimeoutSeconds).TotalMilliseconds,

            // What the relay itself sends in fragments: room lists up to their size limit.
            MaxFragmentsCount = (ushort)Math.Min(ushort.MaxValue, FragmentGuard.FragmentsFor(Math.Max(options.MaxRoomListBytes, options.MaxMessageBytes))),
        };
    }

    public int LocalPort => _manager.LocalPort;

    public bool IsRunning => _manager.IsRunning;

    /// <summary>Starts listening; returns false when the port cannot be bound.</summary>
    public bool Start(IPAddress bind, int port)
    {
        if (bind.AddressFamily == AddressFamily.InterNetworkV6)
        {
            _manager.IPv6Enabled = true;
            return _manager.Start(IPAddress.Any, bind, port);
        }

        _manager.IPv6Enabled = false;
        return _manager.Start(bind, IPAddress.IPv6Any, port);
    }

    public void Stop() => _manager.Stop(sendDisconnectMessages: true);

    public void Dispose() => Stop();

    private static IPEndPoint KeyOf(IPEndPoint endPoint) => new(endPoint.Address, endPoint.Port);

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var remote = request.RemoteEndPoint;
        if (_core.TryReserve(remote.Address) is { } refusal)
        {
            _core.ConnectionRefused($"udp {remote}", refusal);

            // A forced refusal with data answers at once and leaves nothing behind in the library.
            request.Reject(RefusalData, 0, RefusalData.Length, force: true);
            return;
        }

        // The connected event runs inside the accept and takes up the reservation.
        if (request.AcceptIfKey(LiteNetConnection.ConnectionKey) is null)
        {
            _core.CancelReservation(remote.Address);
            _core.ConnectionRefused($"udp {remote}", ConnectionRefusal.WrongKey);
        }
    }

    private void OnPeerConnected(NetPeer peer)
    {
        var relayPeer = new UdpPeer(this, peer);
        _peersByEndPoint[KeyOf(peer)] = relayPeer;
        _core.PeerConnected(relayPeer);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not UdpPeer relayPeer)
        {
            return;
        }

        var mode = method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced ? SendMode.Unreliable : SendMode.Reliable;
        _core.MessageReceived(relayPeer, reader.RawData, reader.Position, reader.AvailableBytes, mode);
    }

    private void OnFragmentsRefused(IPEndPoint endPoint)
    {
        _core.Counters.Dropped(DropReason.TooLarge);
        if (!_peersByEndPoint.TryGetValue(KeyOf(endPoint), out var peer) || peer.Closing)
        {
            return;
        }

        // Its reliable channel cannot go on past a refused fragment: the peer is let go. Never
        // from the receive thread, which is inside the library.
        peer.Closing = true;
        if (_throttle.Allow(peer, "refused fragments"))
        {
            RelayLog.FragmentsRefused(_log, peer, _options.MaxMessageBytes);
        }

        ThreadPool.UnsafeQueueUserWorkItem(static p => p.Close(), peer, preferLocal: false);
    }

    private sealed class UdpPeer : RelayPeer
    {
        private readonly UdpEndpoint _endpoint;
        private readonly NetPeer _peer;

        /// <summary>Set once the peer is being let go, so that it is let go once.</summary>
        public bool Closing
        {
            get => _closing;
            set => _closing = value;
        }

        public UdpPeer(UdpEndpoint endpoint, NetPeer peer)
            : base($"udp {peer}")
        {
            _endpoint = endpoint;
            _peer = peer;
            peer.Tag = this;
            Address = peer.Address;
        }

        private volatile bool _closing;
        private long _reliableMessages;
        private long _reliableBytes;

        /// <summary>
        /// An estimate of what waits in the reliable queue: the library counts the packets but does
        /// not say how large each is, so each counts as the average reliable message sent to this
        /// peer, at most a full datagram.
        /// </summary>
        public override long QueuedBytes
        {
            get
            {
                var messages = Interlocked.Read(ref _reliableMessages);
                var average = messages == 0 ? 0 : Interlocked.Read(ref _reliableBytes) / messages;
                return _peer.GetPacketsCountInReliableQueue(0, ordered: true) * Math.Min(average, _peer.Mtu);
            }
        }

        public override void Send(ReadOnlySpan<byte> encoded, SendMode mode)
        {
            var method = mode == SendMode.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
            if (method == DeliveryMethod.Unreliable && encoded.Length > _peer.GetMaxSinglePacketSize(method))
            {
                _endpoint._core.Counters.Dropped(DropReason.TooLargeToSend);
                if (_endpoint._throttle.Allow(this, "unsendable messages"))
                {
                    RelayLog.SendFailed(_endpoint._log, this, $"an unreliable message of {encoded.Length} bytes does not fit in one datagram");
                }

                return;
            }

            if (method == DeliveryMethod.ReliableOrdered)
            {
                Interlocked.Increment(ref _reliableMessages);
                Interlocked.Add(ref _reliableBytes, encoded.Length);
                if (QueuedBytes + encoded.Length > _endpoint._options.MaxQueuedBytesPerPeer)
                {
                    CloseAsTooSlow();
                    return;
                }
            }

            _endpoint._manager.Send(_peer, encoded, method);
        }

        public override void Close() => _peer.Disconnect();

        private void CloseAsTooSlow()
        {
            if (Closing)
            {
                return;
            }

            Closing = true;
            _endpoint._core.Counters.SlowPeerDropped();
            RelayLog.TooSlow(_endpoint._log, this, $"about {QueuedBytes} bytes");

            // Never on this thread, which may hold a send gate.
            ThreadPool.UnsafeQueueUserWorkItem(static peer => peer.Close(), this, preferLocal: false);
        }
    }
}
