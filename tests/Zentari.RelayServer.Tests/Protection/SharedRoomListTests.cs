/*
 * Checks what the relay does when many peers want the room list at the same time. The tests cover
 * one shared build, the limit on bytes waiting in the send queues together, the limit on room-list
 * bytes a second, and the number of log lines that churning peers cause. They run on the real
 * clock, so they compare with ranges or with the measured time, and read the relay's counters over
 * HTTP through Metric. UDP and WebSocket peers are mixed so that both transports take part.
 */
using System.Diagnostics;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

/// <summary>Many lobby peers asking for the room list at once cost one build and a bounded queue, not one list each.</summary>
public sealed class SharedRoomListTests
{
    [Fact]
    public async Task ManyPeersAskingAtOnceGetTheSameBytesFromOneBuild()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        host.CreateRoom(name: "shared");
        var lobby = Enumerable.Range(0, 12).Select(i => relay.Peer(i % 2 == 0 ? Transport.Udp : Transport.WebSocket)).ToList();
        try
        {
            // The counter runs for the relay's whole life, so its value before the requests is
            // taken off later to leave only the builds they caused.
            var builtBefore = await Metric(relay, "zentari_relay_room_lists_built_total");
            foreach (var peer in lobby)
            {
                peer.Send(OpCodes.RequestServers);
            }

            var lists = lobby.Select(p => p.Expect(OpCodes.ServerListResponse).Payload).ToList();

            Assert.All(lists, list => Assert.Equal(lists[0], list));
            Assert.Equal("shared", TestPeer.ReadRoomList(lobby[0].Sync()).Single().Name);
            // Zero is allowed because a list built before the counter was read may still serve.
            // The list that Sync fetched above falls under the same bound.
            Assert.InRange(await Metric(relay, "zentari_relay_room_lists_built_total") - builtBefore, 0, 1);
        }
        finally
        {
            lobby.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public async Task WhenAllPeersTogetherHaveTooMuchWaitingListsWaitAndEveryoneStillGetsOneAnswer()
    {
        // Room for about two lists of 30 KB in all the send queues together.
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.MaxTotalQueuedBytes = 2 * o.MaxRoomListBytes;
            // The 40 hosts and 16 lobby peers share one address. These three limits are raised so
            // that the set-up itself is not refused.
            o.MaxPeersPerAddress = 200;
            o.MaxRoomsPerAddress = 100;
            o.RoomCreationBurst = 100;
        });
        // The name is cut to 32 characters but the data keeps its 500, so an entry takes about 550
        // bytes and 40 rooms about 22 KB.
        var name = new string('n', 500);
        var hosts = Enumerable.Range(0, 40).Select(_ => relay.Peer(Transport.Udp)).ToList();
        var lobby = Enumerable.Range(0, 16).Select(i => relay.Peer(i % 2 == 0 ? Transport.Udp : Transport.WebSocket)).ToList();
        try
        {
            hosts.ForEach(h => h.CreateRoom(name: name, data: name));
            foreach (var peer in lobby)
            {
                peer.Send(OpCodes.RequestServers);
            }

            // Lists that were put off arrive late, hence the longer wait. At least 20 rooms in
            // each shows that a delayed list is still a full one.
            Assert.All(lobby, peer => Assert.InRange(TestPeer.ReadRoomList(peer.Expect(OpCodes.ServerListResponse, TimeSpan.FromSeconds(15))).Count, 20, 40));
            // Shows that the queue limit was really reached. Without this the test would also pass
            // if no list had to wait.
            Assert.True(await Metric(relay, "zentari_relay_room_lists_deferred_total") > 0);
            Assert.All(lobby, peer => peer.ExpectNone(OpCodes.ServerListResponse));
        }
        finally
        {
            lobby.ForEach(p => p.Dispose());
            hosts.ForEach(h => h.Dispose());
        }
    }

    [Fact]
    public async Task ManyPeersAskingAtOnceAreAnsweredSpreadOutWithinTheRelaysRoomListRate()
    {
        var maxList = 0L;
        // Queues with room to spare, but room-list bytes for about two lists at once and four a second.
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.RoomListBytesPerSecond = 4L * o.MaxRoomListBytes;
            // Keeps the relay's own list limit for the sum below, so the allowance follows the
            // setting that the rate is made from.
            maxList = o.MaxRoomListBytes;
            o.MaxPeersPerAddress = 200;
            o.MaxRoomsPerAddress = 100;
            o.RoomCreationBurst = 100;
        });
        var name = new string('n', 500);
        var hosts = Enumerable.Range(0, 40).Select(_ => relay.Peer(Transport.Udp)).ToList();
        var lobby = Enumerable.Range(0, 12).Select(i => relay.Peer(i % 2 == 0 ? Transport.Udp : Transport.WebSocket)).ToList();
        try
        {
            hosts.ForEach(h => h.CreateRoom(name: name, data: name));
            // Starts before the first request so that the span covers the whole time in which
            // lists can be sent. A later start would make the allowance too small.
            var span = Stopwatch.StartNew();
            foreach (var peer in lobby)
            {
                peer.Send(OpCodes.RequestServers);
            }

            var lists = lobby.Select(peer => peer.Expect(OpCodes.ServerListResponse, TimeSpan.FromSeconds(20))).ToList();
            span.Stop();
            Assert.All(lists, list => Assert.InRange(TestPeer.ReadRoomList(list).Count, 20, 40));

            // However slowly the requests arrive, the relay may never have sent more room-list bytes
            // than its burst (two lists' worth) and four lists' worth a second after it, within the
            // span the test watched; each answer is at least its list. Without the bound all twelve
            // go out at once.
            var allowedBytes = (2 * maxList) + (4 * maxList * span.Elapsed.TotalSeconds);
            // Dividing by the smallest list gives the highest number those bytes can pay for, and
            // the 1 makes up for the cut-off fraction. With lists of full size and 2.5 seconds,
            // this is 2 + 10 + 1 = 13, enough for the twelve.
            var allowed = (int)(allowedBytes / lists.Min(l => l.Payload.Length)) + 1;
            Assert.True(lobby.Count <= allowed, $"{lobby.Count} lists in {span.Elapsed.TotalSeconds:0.00} s, more than the {allowed} the rate allows");
            Assert.All(lobby, peer => peer.ExpectNone(OpCodes.ServerListResponse));
        }
        finally
        {
            lobby.ForEach(p => p.Dispose());
            hosts.ForEach(h => h.Dispose());
        }
    }

    [Fact]
    public async Task ChurnFromOneAddressWritesAFewLinesPerCauseNotOnePerPeer()
    {
        // Thirty rooms are opened in quick succession from one address, so the burst is raised to
        // keep the creation limit out of this test.
        await using var relay = await RelayFixture.StartAsync(o => o.RoomCreationBurst = 100);
        for (var i = 0; i < 30; i++)
        {
            using var peer = relay.Peer(i % 2 == 0 ? Transport.Udp : Transport.WebSocket);
            peer.CreateRoom();
        }

        using var last = relay.Peer(Transport.Udp);
        last.Sync();
        // Thirty-one peers log in and thirty rooms are created, yet each of the two causes may
        // write three lines at most.
        Assert.InRange(relay.Logs.Count(" authenticated"), 1, 3);
        Assert.InRange(relay.Logs.Count("created by"), 1, 3);
    }

    private static async Task<double> Metric(RelayFixture relay, string name)
    {
        using var http = new HttpClient();
        var text = await http.GetStringAsync(new Uri($"http://127.0.0.1:{relay.Port}/metrics"));
        // The space after the name picks the sample line itself and passes over comment lines and
        // longer names with the same start. Single throws if the metric is missing or appears
        // twice.
        var line = text.Split('\n').Single(l => l.StartsWith(name + " ", StringComparison.Ordinal));
        // The metrics text uses a decimal point, which a machine's own culture might read
        // differently.
        return double.Parse(line[(name.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }
}
