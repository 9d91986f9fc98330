using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using Zentari.Tests.Support;

namespace Zentari.LiteNet.Tests;

public sealed class LogicThreadNetManagerTests
{
    private const string Key = "logic-thread-test";

    [Theory]
    [InlineData(DeliveryMethod.ReliableOrdered)]
    [InlineData(DeliveryMethod.ReliableUnordered)]
    public void ASendFromAnotherThreadReachesTheChannelOnlyInTheUpdateAndArrivesOnceIntact(DeliveryMethod method)
    {
        // Manual mode makes the test the manager's only update thread, so the hand-over is observable.
        using var pair = new ManualPair();
        // At 3000 bytes the message is too large for one packet, so it has to be split and
        // reassembled. The values wrap after 255, which makes missing or swapped pieces visible.
        var payload = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        var source = payload.ToArray();

        RunOnThreads(1, _ => pair.Client.Send(pair.ToServer, source, method));
        // The sending thread has been joined by now, so wiping the array shows whether Send kept a
        // reference to it; payload remains as the untouched copy to compare with.
        Array.Clear(source);

        // Nothing was queued in LiteNetLib's channel on the sending thread, and the caller's buffer was copied.
        Assert.Equal(0, pair.ToServer.GetPacketsCountInReliableQueue(0, ordered: method == DeliveryMethod.ReliableOrdered));
        pair.PumpUntil(() => !pair.Received.IsEmpty);
        // Pumping goes on after the first arrival so that a duplicate would have time to show up
        // before Single checks the count.
        pair.Pump(TimeSpan.FromMilliseconds(100));

        Assert.Equal(payload, Assert.Single(pair.Received));
    }

    [Fact]
    public void SendsFromSeveralThreadsKeepEachThreadsOrder()
    {
        using var pair = new ManualPair();
        RunOnThreads(4, t =>
        {
            for (var i = 0; i < 50; i++)
            {
                pair.Client.Send(pair.ToServer, [(byte)t, (byte)i], DeliveryMethod.ReliableOrdered);
            }
        });

        // Four threads with 50 messages each make 200.
        pair.PumpUntil(() => pair.Received.Count == 200);

        // The first byte names the sending thread and the second its running number. Messages of
        // different threads may interleave freely; what is checked is the order within each group.
        foreach (var group in pair.Received.GroupBy(m => m[0]))
        {
            Assert.Equal(Enumerable.Range(0, 50).Select(i => (byte)i), group.Select(m => m[1]));
        }
    }

    [Fact]
    public void TheReliableSizeLimitIsTheLargestMessageTheLibraryStillFragments()
    {
        using var pair = new ManualPair();
        // The limit is asked for a particular peer, so the connection must be up before this call.
        var limit = pair.Client.MaxReliableMessageSize(pair.ToServer);

        // Sent directly, so that the library itself judges the size on this thread.
        pair.ToServer.Send(new byte[limit], DeliveryMethod.ReliableOrdered);
        Assert.Throws<TooBigPacketException>(() => pair.ToServer.Send(new byte[limit + 1], DeliveryMethod.ReliableOrdered));
    }

    [Fact]
    public void AnUnreliableSendBehindWaitingReliableOnesLeavesWithThemInOneDatagram()
    {
        using var pair = new ManualPair();
        pair.Pump(TimeSpan.FromMilliseconds(50));
        var before = WireCounts.Of(pair.Client);

        // One send pass of the networking layer: its reliable packet, then its unreliable one.
        pair.Client.Send(pair.ToServer, [1, 1], DeliveryMethod.ReliableOrdered, flush: false);
        pair.Client.Send(pair.ToServer, [2, 2], DeliveryMethod.Unreliable, flush: false);
        for (var i = 0; i < 3; i++)
        {
            pair.Client.ManualUpdate(5);
        }

        var sent = WireCounts.Of(pair.Client).Since(before);
        pair.PumpUntil(() => pair.Received.Count == 2);
        Assert.Equal(1, sent.DatagramsSent);
        Assert.Equal([[1, 1], [2, 2]], pair.Received.Select(m => m.ToArray()));
    }

    private static void RunOnThreads(int count, Action<int> body)
    {
        var threads = Enumerable.Range(0, count).Select(t => new Thread(() => body(t))).ToList();
        threads.ForEach(t => t.Start());
        // Join returns false after five seconds, so a blocked sender fails the test instead of
        // hanging it. Because the threads are joined, whatever body wrote is visible to the caller
        // afterwards.
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(5))));
    }

    /// <summary>Two managers in manual mode on loopback, connected, that the test updates itself.</summary>
    [Theory]
    [InlineData(DeliveryMethod.ReliableOrdered)]
    [InlineData(DeliveryMethod.Unreliable)]
    public void SendsFromSeveralThreadsWakeTheLogicThreadWithoutWaitingForItsIdleTick(DeliveryMethod method)
    {
        // Once connected, the client's logic thread wakes by itself only after a minute: every round
        // below arrives only if some send of it woke the thread, also a send during or just after an
        // update. The library moves its reliable window (64 packets) on only in its own ticks, which
        // this test holds off: acknowledgements that come after the last update of a round free the
        // window but send nothing, so a busy machine whose server acknowledged late could leave a
        // reliable round waiting a minute. All reliable rounds together therefore fit one window.
        var received = new ConcurrentQueue<byte[]>();
        var serverEvents = new EventBasedNetListener();
        serverEvents.ConnectionRequestEvent += request => request.AcceptIfKey(Key);
        serverEvents.NetworkReceiveEvent += (_, reader, _, _) => received.Enqueue(reader.GetRemainingBytes());
        var server = new LogicThreadNetManager(serverEvents) { AutoRecycle = true, IPv6Enabled = false, UnsyncedEvents = true };
        var clientEvents = new EventBasedNetListener();
        var client = new LogicThreadNetManager(clientEvents) { AutoRecycle = true, IPv6Enabled = false, UnsyncedEvents = true };
        try
        {
            Assert.True(server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
            Assert.True(client.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
            var connected = new ManualResetEventSlim();
            clientEvents.PeerConnectedEvent += _ => connected.Set();
            var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), Key)!;
            Assert.True(connected.Wait(TimeSpan.FromSeconds(10)), "the client did not connect");
            client.UpdateTime = 60_000;
            client.Send(peer, [0], method);
            Waiting.Until(() => !received.IsEmpty, TimeSpan.FromSeconds(10), "the first packet arrived");

            const int Threads = 4;
            const int PerThread = 4;
            var rounds = method == DeliveryMethod.Unreliable ? 20 : 3;
            for (var round = 0; round < rounds; round++)
            {
                var expected = received.Count + (Threads * PerThread);
                RunOnThreads(Threads, t =>
                {
                    for (var i = 0; i < PerThread; i++)
                    {
                        client.Send(peer, [(byte)round, (byte)t, (byte)i], method);
                    }
                });

                Waiting.Until(() => received.Count >= expected, TimeSpan.FromSeconds(10), $"round {round} arrived", () => $"{received.Count} of {expected} packets");
            }
        }
        finally
        {
            client.Stop();
            server.Stop();
        }
    }

    private sealed class ManualPair : IDisposable
    {
        private readonly LogicThreadNetManager server;

        public ManualPair()
        {
            var serverEvents = new EventBasedNetListener();
            serverEvents.ConnectionRequestEvent += request => request.AcceptIfKey(Key);
            serverEvents.NetworkReceiveEvent += (_, reader, _, _) => Received.Enqueue(reader.GetRemainingBytes());
            server = new LogicThreadNetManager(serverEvents) { AutoRecycle = true, IPv6Enabled = false };
            Assert.True(server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0, manualMode: true));
            Client = new LogicThreadNetManager(new EventBasedNetListener()) { AutoRecycle = true, IPv6Enabled = false, EnableStatistics = true };
            Assert.True(Client.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0, manualMode: true));
            ToServer = Client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), Key)!;
            PumpUntil(() => ToServer.ConnectionState == LiteNetLib.ConnectionState.Connected && server.ConnectedPeersCount == 1);
        }

        public LogicThreadNetManager Client { get; }

        public NetPeer ToServer { get; }

        public ConcurrentQueue<byte[]> Received { get; } = new();

        public void PumpUntil(Func<bool> done)
        {
            // The deadline uses real time because real sockets are involved; it is a limit for
            // failure, not a wait that a passing test has to sit through.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "the expected packets did not arrive in time");
                Step();
            }
        }

        public void Pump(TimeSpan time)
        {
            var end = DateTime.UtcNow + time;
            while (DateTime.UtcNow < end)
            {
                Step();
            }
        }

        public void Dispose()
        {
            Client.Stop();
            server.Stop();
        }

        private void Step()
        {
            foreach (var manager in new[] { Client, server })
            {
                // Events are handled first and then the manager's logic advances by 5
                // milliseconds, both on the calling thread. The short sleep after the loop gives
                // the sockets time to deliver.
                manager.PollEvents();
                manager.ManualUpdate(5);
            }

            Thread.Sleep(1);
        }
    }
}
