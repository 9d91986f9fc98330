/*
 * Runs raw LiteNetLib clients against a LiteNetTransport server over loopback UDP and checks which
 * connections and messages the server accepts. The constructor creates the server without starting
 * it, so a test can set limits first and then call ServerStart. Events move only while PumpUntil
 * polls the server and the managers in the shared list, so tests send first and then pump until a
 * condition holds. ConnectAttacker also installs the handler that fills the received list; the
 * per-address tests use StartAttacker alone and look at connection states instead.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Xunit.Abstractions;
using Zentari.Engine;

namespace Zentari.Networking.Tests.Transports;

/// <summary>
/// Hostile peers against the UDP transport's server side, on loopback: raw LiteNetLib clients
/// that present the right key and then misbehave.
/// </summary>
public sealed class LiteNetAttackTests : IDisposable
{
    private readonly ITestOutputHelper output;

    /// <summary>
    /// Handed to each PumpUntil wait, so it bounds one wait and not the whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly LiteNetTransport server;
    private readonly LogCapture serverLog;
    /// <summary>
    /// PumpUntil polls this list and Dispose stops what is in it, so a manager left out would
    /// neither raise its events nor be stopped. Managers are added before their start is asserted.
    /// </summary>
    private readonly List<NetManager> attackers = [];
    /// <summary>
    /// Filled only by the handler ConnectAttacker installs. It keeps lengths, not contents.
    /// </summary>
    private readonly List<(int Connection, int Bytes)> received = [];

    public LiteNetAttackTests(ITestOutputHelper output)
    {
        this.output = output;
        server = CreateServer();
        // Capturing begins before any start, so Seen can print the server's log from the beginning
        // when a wait fails.
        serverLog = server.World.Log.Capture();
    }

    public void Dispose()
    {
        foreach (var attacker in attackers)
        {
            attacker.Stop();
        }

        server.Shutdown();
        serverLog.Dispose();
    }

    [Fact]
    public void APeerSendingAMessagePastTheReliableLimitIsDroppedWithoutTheHostReassemblingIt()
    {
        server.ServerStart();
        var peer = ConnectAttacker(out _);
        var dropped = new List<int>();
        // Set after the connection is up, so the list holds only disconnects that follow the
        // oversized send.
        server.OnServerDisconnected = dropped.Add;
        using var log = server.World.Log.Capture();
        // Counts allocations of the whole process, the sending side included, so the figure is
        // only printed and never asserted.
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();

        // 20 MB, eighty times the limit: without a fragment limit the host reassembled it all.
        peer.Send(new byte[20 * 1024 * 1024], DeliveryMethod.ReliableOrdered);
        PumpUntil(() => dropped.Count > 0);

        output.WriteLine($"dropped after {watch.Elapsed.TotalSeconds:F1} s; {(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / 1e6:F1} MB allocated in the process (the attacker's own send queue included)");
        // The lone peer is connection 1, and the exact list also rules out a second disconnect
        // event for it.
        Assert.Equal([1], dropped);
        Assert.Empty(received);
        // Only the start and end of the warning are matched, so the wording between them can
        // change freely.
        Assert.Contains(log.Messages(LogSeverity.Warning), m => m.StartsWith("LiteNetTransport: connection 1 sent ", StringComparison.Ordinal) && m.EndsWith("it was dropped.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APeerSendingMessagesOfTheLimitBackToBackIsNotTakenForOne(bool repeatsEveryFragment)
    {
        server.ServerStart();
        var peer = ConnectAttacker(out _);
        if (repeatsEveryFragment)
        {
            // What a busy machine makes of any sender: acknowledgements that come late, so that
            // the sender repeats fragments the host has already. Repeats make no message either.
            peer.ResendFixedDelay = 0;
            // With the fixed delay and the round-trip share both zero, an unacknowledged fragment
            // is due again at the next update. An update time of 1 ms makes those updates as
            // frequent as possible.
            peer.ResendRttMultiplier = 0;
            attackers[^1].UpdateTime = 1;
        }

        var dropped = new List<int>();
        server.OnServerDisconnected = dropped.Add;

        // With repeats, enough messages to last past a second: a judgement made once a second by
        // the bytes that made no message dropped this peer at its second look.
        var messages = repeatsEveryFragment ? 48 : 12;
        for (var i = 0; i < messages; i++)
        {
            peer.Send(new byte[server.MaxReliablePacketSize], DeliveryMethod.ReliableOrdered);
        }

        // The count must match exactly: a message delivered twice would push it past the target
        // and the wait would time out.
        PumpUntil(() => received.Count == messages);

        Assert.Empty(dropped);
    }

    [Fact]
    public void AMessageOfTheReliableLimitStillArrives()
    {
        server.ServerStart();
        var peer = ConnectAttacker(out _);

        peer.Send(new byte[server.MaxReliablePacketSize], DeliveryMethod.ReliableOrdered);
        PumpUntil(() => received.Count > 0);

        // The limit is inclusive: a message of exactly that size arrives whole, once, from
        // connection 1.
        Assert.Equal([(1, server.MaxReliablePacketSize)], received);
    }

    [Fact]
    public void SixteenIdleConnectionsFromOneAddressTakeOnlyThatAddresssShareAndAPlayerFromAnotherGetsIn()
    {
        // Equal to the number of attempts, so the overall limit alone would admit all sixteen and
        // any refusal comes from the per-address share.
        server.MaxConnections = 16;
        server.ServerStart();
        var connected = new List<int>();
        server.OnServerConnected = connected.Add;
        var attempts = new List<NetPeer>();
        for (var i = 0; i < 16; i++)
        {
            // Each attempt has its own manager, hence its own port, and only the source address is
            // common to them.
            attempts.Add(StartAttacker(IPAddress.Parse("127.0.0.2")).Connect(new IPEndPoint(IPAddress.Loopback, server.ServerPort), server.ConnectionKey)!);
        }

        // A refused attempt ends as Disconnected, so both states count as settled. Waiting for
        // Connected alone would never finish.
        PumpUntil(() => attempts.All(a => a.ConnectionState is ConnectionState.Connected or ConnectionState.Disconnected));
        output.WriteLine($"{attempts.Count(a => a.ConnectionState == ConnectionState.Connected)} of 16 connections from 127.0.0.2 accepted");
        Assert.Equal(server.MaxConnectionsPerAddress, attempts.Count(a => a.ConnectionState == ConnectionState.Connected));

        var player = StartAttacker(IPAddress.Loopback).Connect(new IPEndPoint(IPAddress.Loopback, server.ServerPort), server.ConnectionKey)!;
        PumpUntil(() => player.ConnectionState == ConnectionState.Connected);
        // The client can see itself connected before the server has reported it, so this waits for
        // the server's event too. With a share of 4, for example, the player is the fifth entry,
        // which the next line reads as the last.
        PumpUntil(() => connected.Count == server.MaxConnectionsPerAddress + 1);
        Assert.Equal("127.0.0.1", server.ServerGetClientAddress(connected[^1]));
    }

    [Fact]
    public void ASocketThatReconnectsWheneverItIsLetGoIsSlowedToTheAddresssRate()
    {
        // So slow a rate that a loaded machine's seconds between attempts give nothing back.
        server.ConnectionsPerSecondPerAddress = 0.001;
        // At 0.001 connections a second, one spent allowance takes 1000 seconds to return, so the
        // burst of 3 is all that six attempts can use.
        server.ConnectionBurstPerAddress = 3;
        server.ServerStart();
        var accepted = 0;
        // Attempts run one after another and each is closed before the next, so what counts is how
        // often the address connects, not how many connections it holds.
        for (var attempt = 0; attempt < 6; attempt++)
        {
            var attacker = StartAttacker(IPAddress.Parse("127.0.0.2"));
            var peer = attacker.Connect(new IPEndPoint(IPAddress.Loopback, server.ServerPort), server.ConnectionKey)!;
            PumpUntil(() => peer.ConnectionState is ConnectionState.Connected or ConnectionState.Disconnected);
            if (peer.ConnectionState == ConnectionState.Connected)
            {
                accepted++;
                peer.Disconnect();
            }

            attacker.Stop();
        }

        Assert.Equal(3, accepted);

        // Another address is not slowed by it.
        var player = StartAttacker(IPAddress.Loopback).Connect(new IPEndPoint(IPAddress.Loopback, server.ServerPort), server.ConnectionKey)!;
        PumpUntil(() => player.ConnectionState == ConnectionState.Connected);
    }

    /// <summary>
    /// Starts a manager on a free port, bound to the address the server will see as the source.
    /// Statistics are enabled because Seen prints each peer's packet loss.
    /// </summary>
    private NetManager StartAttacker(IPAddress address)
    {
        var attacker = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false, EnableStatistics = true };
        attackers.Add(attacker);
        Assert.True(attacker.Start(address, IPAddress.IPv6Loopback, 0));
        return attacker;
    }

    private static LiteNetTransport CreateServer()
    {
        var transport = TransportObjects.Create<LiteNetTransport>("host");
        // Port 0 lets the system pick a free port, so tests must read ServerPort, and only after
        // ServerStart.
        transport.Port = 0;
        transport.BindAddress = "127.0.0.1";
        return transport;
    }

    /// <summary>
    /// Needs a started server, since it reads ServerPort. The data handler is installed before
    /// connecting so that no message is missed, and the method returns once the client side is
    /// connected.
    /// </summary>
    private NetPeer ConnectAttacker(out EventBasedNetListener listener)
    {
        server.OnServerDataReceived = (connection, segment, _) => received.Add((connection, segment.Count));
        listener = new EventBasedNetListener();
        var attacker = new NetManager(listener) { IPv6Enabled = false, EnableStatistics = true };
        attackers.Add(attacker);
        Assert.True(attacker.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        var peer = attacker.Connect(new IPEndPoint(IPAddress.Loopback, server.ServerPort), server.ConnectionKey)!;
        PumpUntil(() => peer.ConnectionState == ConnectionState.Connected);
        return peer;
    }

    private void PumpUntil(Func<bool> done) =>
        Waiting.Until(done, Patience, "the expected event", Seen, poll: () =>
        {
            server.ServerEarlyUpdate();
            foreach (var attacker in attackers)
            {
                attacker.PollEvents();
            }
        });

    /// <summary>
    /// Passed as a method, so the text describes the state at the time it is called. The queue
    /// count is for channel 0, ordered, which is where the ReliableOrdered sends above wait.
    /// </summary>
    private string Seen() =>
        $"{received.Count} messages at the server; attackers' peers: "
        + string.Join(", ", attackers.SelectMany(a => ((IEnumerable<NetPeer>)a).Select(p => $"{p.ConnectionState} ({p.GetPacketsCountInReliableQueue(0, ordered: true)} packets queued, {p.Statistics.PacketLoss} lost)")))
        + "\nserver log:\n" + string.Join("\n", serverLog.Entries.Select(e => $"  {e.Level} {e.Message}"));
}
