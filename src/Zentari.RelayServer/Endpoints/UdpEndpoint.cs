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
/// no tick of delay.
/// </summary>
internal sealed class UdpEndpoint : IDisposable
{
    private readonly RelayCore _core;
    private readonly ILogger _log;
    private readonly LogicThreadNetManager _manager;

    public UdpEndpoint(RelayCore core, ILogger log, TimeSpan peerTimeout)
    {
        _core = core;
        _log = log;
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += peer => _core.PeerConnected(new UdpPeer(this, peer));
        listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (peer.Tag is UdpPeer relayPeer)
            {
                _core.PeerDisconnected(relayPeer);
            }
        };
        listener.NetworkReceiveEvent += OnReceive;
        _manager = new LogicThreadNetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = (int)peerTimeout.TotalMilliseconds,
        };
    }

    public int LocalPort => _manager.LocalPort;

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

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!_core.HasRoomForPeer())
        {
            RelayLog.ConnectionRefused(_log, request.RemoteEndPoint.ToString(), "the connection limit is reached");
            request.Reject();
            return;
        }

        if (request.AcceptIfKey(LiteNetConnection.ConnectionKey) is null)
        {
            RelayLog.ConnectionRefused(_log, request.RemoteEndPoint.ToString(), "wrong connection key");
        }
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

    private sealed class UdpPeer : RelayPeer
    {
        private readonly UdpEndpoint _endpoint;
        private readonly NetPeer _peer;

        public UdpPeer(UdpEndpoint endpoint, NetPeer peer)
            : base($"udp {peer}")
        {
            _endpoint = endpoint;
            _peer = peer;
            peer.Tag = this;
            Address = peer.Address;
        }

        public override void Send(ReadOnlySpan<byte> encoded, SendMode mode)
        {
            var method = mode == SendMode.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
            if (method == DeliveryMethod.Unreliable && encoded.Length > _peer.GetMaxSinglePacketSize(method))
            {
                RelayLog.SendFailed(_endpoint._log, this, $"an unreliable message of {encoded.Length} bytes does not fit in one datagram");
                return;
            }

            _endpoint._manager.Send(_peer, encoded, method);
        }

        public override void Close() => _peer.Disconnect();
    }
}
