/*
 * Checks on a running relay that a flood of bad messages or refused connections costs a few log
 * lines and then one count of the rest. A cause gets three lines per peer or address in a window
 * of ten seconds; the remainder is reported when the window ends or the peer leaves. Two tests
 * move the window by a fake clock, while the relay's own loop still needs real time, hence the
 * pumping with a limit.
 */
using Microsoft.Extensions.Time.Testing;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class LogFloodingTests
{
    [Fact]
    public async Task APeerSendingThousandsOfBadMessagesCostsAFewLinesAndOneCount()
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            // Lifts the rate limit out of the way; otherwise it would drop most of the flood
            // before the messages are examined.
            o.MessagesPerSecond = 1_000_000;
            o.MessageBurst = 1_000_000;
        }, clock);
        using var flooder = relay.Peer(Transport.Udp);
        using var other = relay.Peer(Transport.Udp);
        var linesBefore = relay.Logs.Lines.Count;

        for (var i = 0; i < 2000; i++)
        {
            // One byte can't hold a room id, so this is malformed. The kick below is well formed
            // but comes from a peer that hosts no room, which gives a second cause.
            flooder.Send(OpCodes.JoinServer, w => w.WriteRaw([1]));
            flooder.Send(OpCodes.KickPlayer, w => w.WriteUInt16(3));
        }

        // This round trip lets the relay work through the flood before the lines are counted.
        flooder.Sync();
        // Lacks the fields after the first, so it is malformed too, and shows that another peer's
        // lines aren't used up by the flooder.
        other.Send(OpCodes.CreateRoom, w => w.WriteInt32(1));
        other.Sync();

        // Three lines per cause and peer in a window, whatever the peer sends.
        Assert.Equal(3, relay.Logs.Count("Dropped malformed JoinServer"));
        Assert.Equal(3, relay.Logs.Count("only the room's host may send it"));
        Assert.Equal(1, relay.Logs.Count("Dropped malformed CreateRoom"));
        // The lines asserted above make 3 + 3 + 1 = 7; the rest is slack for other lines.
        Assert.InRange(relay.Logs.Lines.Count - linesBefore, 7, 12);

        // Once the window is over, what was left out is counted in one line per cause.
        clock.Advance(TimeSpan.FromSeconds(10));
        // One line for each of the flooder's two causes, with 2000 - 3 = 1997 left out. The other
        // peer stayed under its limit and gets none.
        Assert.True(flooder.PumpUntil(() => relay.Logs.Count("Left out") == 2, TimeSpan.FromSeconds(5)));
        Assert.Contains(relay.Logs.Lines, l => l.Contains("Left out 1997 more lines about malformed messages for peer", StringComparison.Ordinal));
        Assert.Contains(relay.Logs.Lines, l => l.Contains("Left out 1997 more lines about messages only a host may send for peer", StringComparison.Ordinal));

        // A new window writes lines again.
        flooder.Send(OpCodes.JoinServer, w => w.WriteRaw([1]));
        flooder.Sync();
        Assert.Equal(4, relay.Logs.Count("Dropped malformed JoinServer"));
    }

    [Fact]
    public async Task RefusedConnectionsAreLoggedAFewTimesAndThenCounted()
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o => o.MaxPendingConnectionsPerAddress = 1, clock);
        var peers = Enumerable.Range(0, 12).Select(_ => new LoopbackUdpPeer("127.0.0.2", relay.Port)).ToList();
        try
        {
            // With a cap of one, 11 of the 12 are refused; three of those are logged at once and
            // the rest wait for the count.
            Assert.Equal(1, peers.Count(p => p.WaitConnected()));
            Assert.Equal(3, relay.Logs.Count("Refused a connection from"));
            clock.Advance(TimeSpan.FromSeconds(10));
            using var probe = relay.Peer(Transport.Udp);
            Assert.True(probe.PumpUntil(() => relay.Logs.Count("more lines about too many connections from its address are waiting to authenticate for new connections") == 1, TimeSpan.FromSeconds(5)));
        }
        finally
        {
            foreach (var peer in peers)
            {
                peer.Dispose();
            }
        }
    }

    [Fact]
    public async Task APeerThatLeavesHasWhatWasLeftOutAboutItReportedAtOnce()
    {
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.MessagesPerSecond = 1_000_000;
            o.MessageBurst = 1_000_000;
        });
        using var watcher = relay.Peer(Transport.Udp);
        // Leaving this block disposes the flooder, and that departure is what triggers the report.
        using (var flooder = relay.Peer(Transport.WebSocket))
        {
            for (var i = 0; i < 50; i++)
            {
                flooder.SendRaw(999);
            }

            flooder.Sync();
        }

        // 50 messages with an unknown tag less the three lines written leave 47.
        Assert.True(watcher.PumpUntil(() => relay.Logs.Count("Left out 47 more lines about messages the relay does not take") == 1, TimeSpan.FromSeconds(10)));
    }
}
