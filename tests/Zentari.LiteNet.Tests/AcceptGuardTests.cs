using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;

namespace Zentari.LiteNet.Tests;

public sealed class AcceptGuardTests
{
    private const string Key = "accept-guard-test";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void AClientThatTalksBeforeTheServerHoldsItsPeerKeepsItsConnectionAndItsMessageArrives()
    {
        // The server's events are polled on a thread of their own, as a game's frame loop polls
        // them, and that thread is held right after the accept went out, before the peer is in
        // the library's table: the moment a busy machine had left the client to find.
        using var release = new ManualResetEventSlim();
        var guard = new AcceptGuard();
        var serverEvents = new EventBasedNetListener();
        var requests = 0;
        serverEvents.ConnectionRequestEvent += request =>
        {
            Interlocked.Increment(ref requests);
            guard.AcceptIfKey(request, Key);
        };
        var received = new ConcurrentQueue<byte[]>();
        serverEvents.NetworkReceiveEvent += (_, reader, _, _) => received.Enqueue(reader.GetRemainingBytes());
        var server = new AcceptStallingManager(serverEvents, guard, release) { AutoRecycle = true, IPv6Enabled = false, EnableStatistics = true };
        var clientEvents = new EventBasedNetListener();
        DisconnectInfo? lost = null;
        clientEvents.PeerDisconnectedEvent += (_, info) => lost = info;
        // A client that keeps asking however long a busy machine takes to poll the server's events.
        var client = new LogicThreadNetManager(clientEvents) { AutoRecycle = true, IPv6Enabled = false, UnsyncedEvents = true, MaxConnectAttempts = 1000 };
        using var stop = new CancellationTokenSource();
        var polling = PollingThread(server, stop.Token);
        try
        {
            Assert.True(server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
            Assert.True(client.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
            var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), Key)!;

            // Polled only now: the library also sends a client's request before it adds that peer,
            // and an accept that came before would be ignored, its repeats held back with the rest.
            polling.Start();
            string Seen() => $"client {peer.ConnectionState}, lost: {lost?.Reason}; server: {requests} requests, held {server.Holding}, {server.Statistics.PacketsReceived} datagrams in, {server.Statistics.PacketsSent} out";
            Waiting.Until(() => peer.ConnectionState == ConnectionState.Connected && server.Holding, Patience, "the client took the accept while the server held its peer back", Seen);

            var before = server.Statistics.PacketsReceived;
            client.Send(peer, [7, 7, 7], DeliveryMethod.ReliableOrdered);

            // The message and its first repeats reach the server while it still holds no peer for
            // the client; unguarded, the server's "peer not found" ended the connection here.
            Waiting.Until(() => server.Statistics.PacketsReceived >= before + 3 || lost is not null, Patience, "the client's datagrams at the server", Seen);
            release.Set();
            Waiting.Until(() => !received.IsEmpty || lost is not null, Patience, "the message at the server", Seen);

            Assert.True(lost is null, $"the client lost its connection: {lost?.Reason}");
            Assert.Equal([7, 7, 7], Assert.Single(received));
            Assert.Equal(ConnectionState.Connected, peer.ConnectionState);
        }
        finally
        {
            release.Set();
            stop.Cancel();
            polling.Join(Patience);
            client.Stop();
            server.Stop();
        }
    }

    [Fact]
    public void AClientThatSaysGoodbyeBeforeTheServerHoldsItsPeerIsSeenToLeaveNotToTimeOut()
    {
        // As above, the accepting thread is held between the accept and the peer's place in the
        // table; the client quits then and is gone (its process ended), so its goodbye is never
        // sent again once the server has the peer.
        using var release = new ManualResetEventSlim();
        var guard = new AcceptGuard();
        var serverEvents = new EventBasedNetListener();
        serverEvents.ConnectionRequestEvent += request => guard.AcceptIfKey(request, Key);
        var connected = 0;
        serverEvents.PeerConnectedEvent += _ => Interlocked.Increment(ref connected);
        DisconnectReason? ended = null;
        serverEvents.PeerDisconnectedEvent += (peer, info) => ended = guard.ReasonFor(peer, info);
        var server = new AcceptStallingManager(serverEvents, guard, release) { AutoRecycle = true, IPv6Enabled = false };
        var client = new LogicThreadNetManager(new EventBasedNetListener()) { AutoRecycle = true, IPv6Enabled = false, UnsyncedEvents = true, MaxConnectAttempts = 1000 };
        using var stop = new CancellationTokenSource();
        var polling = PollingThread(server, stop.Token);
        try
        {
            Assert.True(server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
            Assert.True(client.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
            var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), Key)!;
            polling.Start();
            string Seen() => $"client {peer.ConnectionState}; server: held {server.Holding}, {guard.GoodbyesHeld} goodbyes held, {connected} connected, ended: {ended?.ToString() ?? "not yet"}";
            Waiting.Until(() => peer.ConnectionState == ConnectionState.Connected && server.Holding, Patience, "the client took the accept while the server held its peer back", Seen);

            peer.Disconnect();
            Waiting.Until(() => guard.GoodbyesHeld > 0, Patience, "the client's goodbye at the server", Seen);
            client.Stop();
            release.Set();

            // Unguarded, the server heard nothing more and timed the client out.
            Waiting.Until(() => ended is not null, Patience, "the end of the client's connection at the server", Seen);
            Assert.Equal(DisconnectReason.RemoteConnectionClose, ended);
            Assert.Equal(1, connected);
        }
        finally
        {
            release.Set();
            stop.Cancel();
            polling.Join(Patience);
            client.Stop();
            server.Stop();
        }
    }

    /// <summary>A server that holds the accepting thread once, after the library sent its first accept and before it adds that peer.</summary>
    // Polls the server's events on a thread of its own, as a host's game thread would.
    private static Thread PollingThread(NetManager server, CancellationToken stop) => new(() =>
    {
        while (!stop.IsCancellationRequested)
        {
            server.PollEvents();
            Thread.Sleep(1);
        }
    });

    private sealed class AcceptStallingManager(INetEventListener listener, AcceptGuard guard, ManualResetEventSlim release) : NetManager(listener, guard)
    {
        private int stalled;

        public bool Holding { get; private set; }

        protected override LiteNetPeer CreateIncomingPeer(LiteConnectionRequest request, int id)
        {
            // The peer's constructor sends the accept; the library adds the peer once this returns.
            var peer = base.CreateIncomingPeer(request, id);
            if (Interlocked.Exchange(ref stalled, 1) == 0)
            {
                // Longer than any wait of the test, which releases it.
                Holding = true;
                release.Wait(3 * Patience);
                Holding = false;
            }

            return peer;
        }
    }
}
