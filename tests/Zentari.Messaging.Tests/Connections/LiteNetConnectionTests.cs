/*
 * Runs RelayClient over LiteNetConnection against a real LiteNetLib server in the same process, on
 * a loopback port that the system picks. EchoServer handles its events on a thread of its own,
 * while the test thread sits in Pump and keeps calling DispatchEvents until a condition holds or
 * twenty seconds pass. Because the two sides run apart, a test that acts from the server's side
 * first waits until the server has counted its peer. Encoded messages start with a two-byte
 * little-endian tag.
 */
using System.Net;
using LiteNetLib;
using Zentari.LiteNet;
using Zentari.Messaging;

namespace Zentari.Messaging.Tests.Connections;

public sealed class LiteNetConnectionTests
{
    [Fact]
    public void MessagesGoThroughARealSocketAndComeBackInTheModeTheyWereSent()
    {
        using var server = new EchoServer(LiteNetConnection.ConnectionKey);
        using var client = new RelayClient();
        client.Connect(IPAddress.Loopback, server.Port, noDelay: true);
        Assert.Equal(ConnectionState.Connected, client.ConnectionState);
        var received = new List<(ushort Tag, int Value, SendMode Mode)>();
        client.MessageReceived += (_, e) => received.Add((e.Tag, e.GetReader().ReadInt32(), e.SendMode));

        Send(client, 3, 1, SendMode.Reliable);
        Send(client, 3, 2, SendMode.Unreliable);
        Send(client, 3, 3, SendMode.Reliable);
        Pump(client, () => received.Count >= 3);

        // Only the reliable messages have a promised order. The unreliable one may land before,
        // between or after them, so it is looked for separately.
        Assert.Equal([((ushort)3, 1, SendMode.Reliable), ((ushort)3, 3, SendMode.Reliable)], received.Where(r => r.Mode == SendMode.Reliable).ToList());
        Assert.Contains(((ushort)3, 2, SendMode.Unreliable), received);
        Assert.Equal([LiteNetConnection.ConnectionKey], server.KeysSeen.Distinct());
    }

    [Fact]
    public void AServerThatRefusesTheKeyFailsTheConnectWithAMessage()
    {
        using var server = new EchoServer("another-key");
        using var client = new RelayClient();
        // The server accepts only its own key, so the connect must fail with the refusal as its
        // reason and not with the text of a timeout.
        var error = Assert.Throws<RelayConnectionException>(() => client.Connect(IPAddress.Loopback, server.Port, noDelay: true));
        Assert.Contains("refused", error.Message, StringComparison.Ordinal);
        Assert.Equal(ConnectionState.Disconnected, client.ConnectionState);
    }

    [Fact]
    public void TheEndOfTheLinkFromTheOtherSideRaisesDisconnectedWithAReason()
    {
        using var server = new EchoServer(LiteNetConnection.ConnectionKey);
        using var client = new RelayClient();
        client.Connect(IPAddress.Loopback, server.Port, noDelay: false);
        DisconnectedEventArgs? end = null;
        client.Disconnected += (_, e) => end = e;

        // The client may hear its connect accepted before the server's thread has taken the peer in.
        Waiting.Until(() => server.ConnectedPeers == 1, TimeSpan.FromSeconds(20), "the server holding the client's peer", () => $"{server.ConnectedPeers} peers");
        server.DisconnectAll();
        Pump(client, () => end is not null);

        Assert.False(end!.LocalDisconnect);
        Assert.IsType<RelayConnectionException>(end.Error);
        Assert.Equal(ConnectionState.Disconnected, client.ConnectionState);
    }

    /// <summary>
    /// 204800 bytes must arrive and 409600 must not, so a change of the size limit has to keep it
    /// between these two.
    /// </summary>
    [Theory]
    [InlineData(200 * 1024, true)]
    [InlineData(400 * 1024, false)]
    public void AMessageFromTheRelayPastTheSizeLimitIsRefusedBeforeItIsHeldWhileSmallerOnesArrive(int bytes, bool delivered)
    {
        using var server = new EchoServer(LiteNetConnection.ConnectionKey);
        using var client = new RelayClient();
        client.Connect(IPAddress.Loopback, server.Port, noDelay: true);
        var received = new List<(ushort Tag, int Length)>();
        client.MessageReceived += (_, e) => received.Add((e.Tag, e.Message.Payload.Length));

        // The relay's side sends the large message; an unreliable marker follows on its own channel.
        Waiting.Until(() => server.ConnectedPeers == 1, TimeSpan.FromSeconds(20), "the server holding the client's peer", () => $"{server.ConnectedPeers} peers");
        using (var writer = MessageWriter.Create())
        {
            // SendToAll sends bytes as they are, so the tag is written here by hand, ahead of the
            // payload.
            writer.WriteUInt16(3);
            writer.WriteBytes(new byte[bytes]);
            server.SendToAll(writer.WrittenSpan, DeliveryMethod.ReliableOrdered);
        }

        if (delivered)
        {
            Pump(client, () => received.Any(r => r.Tag == 3));
            // The payload also carries the length that WriteBytes puts before the data, so it is
            // longer than the data alone.
            Assert.True(Assert.Single(received, r => r.Tag == 3).Length > bytes);
            return;
        }

        // A refused message raises no event to wait for. This one, tag 4 with the value 1, gives
        // Pump something to end on and shows that the link still delivers.
        server.SendToAll([4, 0, 1, 0, 0, 0], DeliveryMethod.Unreliable);
        Pump(client, () => received.Any(r => r.Tag == 4));
        Assert.DoesNotContain(received, r => r.Tag == 3);
    }

    [Fact]
    public void RemoteEndPointsNameTheRelay()
    {
        // The end points come from the constructor's arguments, so they can be read while the
        // connection is still Disconnected.
        var connection = new LiteNetConnection(IPAddress.Loopback, 4296);
        Assert.Equal(ConnectionState.Disconnected, connection.ConnectionState);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 4296), Assert.Single(connection.RemoteEndPoints));
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 4296), connection.GetRemoteEndPoint("any"));
        connection.Dispose();
    }

    /// <summary>
    /// Checks the result at once, so a send that was turned down fails here and not as a long wait
    /// in Pump.
    /// </summary>
    private static void Send(RelayClient client, ushort tag, int value, SendMode mode)
    {
        using var writer = MessageWriter.Create();
        writer.WriteInt32(value);
        using var message = Message.Create(tag, writer);
        Assert.True(client.SendMessage(message, mode));
    }

    /// <summary>
    /// Handlers run inside DispatchEvents on this same thread, so the conditions may read the lists
    /// they fill without a lock.
    /// </summary>
    private static void Pump(RelayClient client, Func<bool> done) =>
        Waiting.Until(done, TimeSpan.FromSeconds(20), "the expected events", () => $"client {client.ConnectionState}", client.DispatchEvents);

    /// <summary>A plain LiteNetLib server on a free loopback port that echoes every packet in its delivery method.</summary>
    private sealed class EchoServer : IDisposable
    {
        private readonly LogicThreadNetManager manager;
        private readonly List<NetPeer> peers = [];
        /// <summary>
        /// Kept apart from the list so the test thread can poll it without taking the lock; it is
        /// changed with Interlocked and read with Volatile.
        /// </summary>
        private int connectedPeers;

        public EchoServer(string acceptedKey)
        {
            var listener = new EventBasedNetListener();
            listener.ConnectionRequestEvent += request =>
            {
                lock (KeysSeen)
                {
                    // PeekString leaves the read position where it is, so AcceptIfKey can still
                    // read the key from the same data.
                    KeysSeen.Add(request.Data.PeekString());
                }

                request.AcceptIfKey(acceptedKey);
            };
            listener.PeerConnectedEvent += peer =>
            {
                lock (peers)
                {
                    peers.Add(peer);
                }

                // Counted only after the peer is in the list, so a test that has seen the count
                // reach 1 can rely on SendToAll reaching that peer.
                Interlocked.Increment(ref connectedPeers);
            };
            listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            {
                // The span points into the reader's own buffer, which AutoRecycle takes back after
                // the handler, so it must not be kept beyond it.
                var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
                lock (Received)
                {
                    Received.Add(System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(data));
                }

                // The field is assigned after this handler is written but before Start, and no
                // packet can arrive earlier, so it is not null here.
                manager!.Send(peer, data, method);
            };
            // UnsyncedEvents raises the events without PollEvents, which nothing here calls. The
            // high fragment count keeps the server's side from stopping the 400 KB message, so
            // that the client's limit decides.
            manager = new LogicThreadNetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, MaxFragmentsCount = ushort.MaxValue };
            // Port 0 lets the system choose a free port, so Port is meaningful only after this
            // call.
            Assert.True(manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        }

        public List<string> KeysSeen { get; } = [];

        /// <summary>The tags of the messages received so far.</summary>
        public List<ushort> Received { get; } = [];

        public int Port => manager.LocalPort;

        /// <summary>Peers the server's thread has taken in so far.</summary>
        public int ConnectedPeers => Volatile.Read(ref connectedPeers);

        public void DisconnectAll() => manager.DisconnectAll();

        /// <summary>Sends encoded bytes to every connected peer, as a relay would.</summary>
        public void SendToAll(ReadOnlySpan<byte> data, DeliveryMethod method)
        {
            // Peers are added on the server's thread, so the lock is held for the whole loop to
            // keep the list from changing under it.
            lock (peers)
            {
                foreach (var peer in peers)
                {
                    manager.Send(peer, data, method);
                }
            }
        }

        public void Dispose() => manager.Stop();
    }
}
