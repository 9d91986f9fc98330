/*
 * Checks that small room-list requests cannot draw unlimited traffic from the relay. One test
 * fills a list to its byte limit and looks at which rooms are kept, one floods a relay on a fake
 * clock to count lists exactly, and one floods a relay on the real clock while a room goes on
 * forwarding data. The flood tests send a room creation after the requests, and its answer marks
 * the point where the relay has worked through them.
 */
using Microsoft.Extensions.Time.Testing;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class RoomListAmplificationTests
{
    [Fact]
    public async Task ARoomListStopsAtItsSizeLimitWithRoomsThatHaveFreeSeatsFirst()
    {
        // Each entry below is 4 + 6 + 4 + 4 + 2 + 4 + 4 = 28 bytes; 6 bytes of header leave room for three.
        await using var relay = await RelayFixture.StartAsync(o => o.MaxRoomListBytes = 6 + (3 * 28) + 27);
        var hosts = Enumerable.Range(0, 5).Select(_ => relay.Peer(Transport.Udp)).ToList();
        try
        {
            var full1 = hosts[0].CreateRoom(maxPlayers: 1, name: "full 1", data: "data");
            var free1 = hosts[1].CreateRoom(maxPlayers: 4, name: "free 1", data: "data");
            var full2 = hosts[2].CreateRoom(maxPlayers: 1, name: "full 2", data: "data");
            var free2 = hosts[3].CreateRoom(maxPlayers: 4, name: "free 2", data: "data");
            hosts[4].CreateRoom(maxPlayers: 1, name: "full 3", data: "data");

            var list = hosts[0].Sync();

            // A room for one player is full with its host alone. Rooms with free seats come first
            // in the order they were opened, then full rooms fill what is left, so "full 2" and
            // "full 3" drop out.
            Assert.Equal([free1, free2, full1], TestPeer.ReadRoomList(list).Select(r => r.RoomId));
            // The payload does not include the message tag, but the limit covers it, so it is
            // added here.
            Assert.True(list.Payload.Length + Message.TagSize <= 6 + (3 * 28) + 27);
            _ = full2;
        }
        finally
        {
            foreach (var host in hosts)
            {
                host.Dispose();
            }
        }
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task AFloodOfRoomListRequestsGetsTheBurstThenOneListPerRefill(Transport transport)
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.RoomListBurst = 3;
            o.RoomListsPerSecond = 1;
            o.MessagesPerSecond = 1_000_000;
            o.MessageBurst = 1_000_000;
        }, clock);
        using var host = relay.Peer(transport);
        host.CreateRoom();
        using var flooder = relay.Peer(transport);

        for (var i = 0; i < 1000; i++)
        {
            flooder.Send(OpCodes.RequestServers);
        }

        // A room creation after the flood comes back once the relay has handled all of it.
        flooder.CreateRoom();
        // The fake clock has not moved since the flood began, so nothing has refilled and the
        // count is exactly the burst.
        Assert.Equal(3, Lists(flooder));

        // The requests above the budget are answered once, when the budget allows.
        clock.Advance(TimeSpan.FromSeconds(0.5));
        // The condition is never true, so this only pumps for 200 ms of real time and gives a list
        // sent too early the chance to arrive. Half a second has refilled just half a list.
        flooder.PumpUntil(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Equal(3, Lists(flooder));
        clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.True(flooder.PumpUntil(() => Lists(flooder) == 4, TimeSpan.FromSeconds(5)));
        clock.Advance(TimeSpan.FromSeconds(5));
        flooder.PumpUntil(() => false, TimeSpan.FromMilliseconds(200));
        // The 997 requests above the burst are merged into one pending answer. Five more seconds
        // of refill must not bring out another list, because no request is left waiting.
        Assert.Equal(4, Lists(flooder));
    }

    [Fact]
    public async Task AThousandRequestsAgainstManyLargeRoomsCostABoundedNumberOfBytesAndOthersKeepForwarding()
    {
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.MessagesPerSecond = 1_000_000;
            o.MessageBurst = 1_000_000;

            // Every host here is 127.0.0.1, as if all were behind one address.
            o.MaxRoomsPerAddress = 200;
            o.MaxPeersPerAddress = 200;
            o.RoomCreationBurst = 200;
        });
        // Names are cut to 32 characters, so the server data carries the rest of each room's kilobyte.
        var name = new string('n', RoomName.MaxLength);
        // The name takes 32 characters and the data the other 968, which makes about 1000 for each
        // room.
        var data = new string('d', 1000 - RoomName.MaxLength);
        var hosts = new List<TestPeer>();
        try
        {
            // 100 rooms of about 1 KB each: an unbounded list would be 100 KB, 100 MB for 1000 requests.
            for (var i = 0; i < 100; i++)
            {
                var host = relay.Peer(i % 2 == 0 ? Transport.Udp : Transport.WebSocket);
                hosts.Add(host);
                host.CreateRoom(name: name, data: data);
            }

            using var member = relay.Peer(Transport.Udp);
            // Joins the first room on the list, which has to be the one of hosts[0], since the
            // forwarded data is expected there below.
            var memberId = member.Join(TestPeer.ReadRoomList(member.Sync())[0].RoomId);
            using var attacker = relay.Peer(Transport.Udp);
            for (var i = 0; i < 1000; i++)
            {
                attacker.Send(OpCodes.RequestServers);
            }

            attacker.CreateRoom();
            member.Send(OpCodes.SendData, RelayData.Fields([1]));
            // The sender's id comes after an integer and the byte block, so both are read first to
            // reach it.
            Assert.Equal(memberId, hosts[0].Expect(OpCodes.GetData).Read(r => { r.ReadInt32(); r.ReadBytes(); return r.ReadUInt16(); }));

            var lists = attacker.Inbox.Where(m => m.Tag == (ushort)OpCodes.ServerListResponse).ToList();
            // This relay runs on the real clock, so a few more lists may refill while the thousand
            // requests are handled. That is why a range is accepted and not one number. Thirteen
            // lists of 32 KB are 416 KB at most.
            Assert.InRange(lists.Count, 10, 13);
            Assert.All(lists, l => Assert.InRange(l.Payload.Length, 30 * 1024, 32 * 1024));
            // At about 1 KB a room, 32 of the 100 rooms fit below the 32 KB limit.
            Assert.Equal(32, TestPeer.ReadRoomList(lists[0]).Count);
        }
        finally
        {
            foreach (var host in hosts)
            {
                host.Dispose();
            }
        }
    }

    private static int Lists(TestPeer peer)
    {
        // Dispatching first brings in what has already arrived. Counting leaves the messages in
        // the inbox, so the result is the total since the peer connected.
        peer.Client.DispatchEvents();
        return peer.Inbox.Count(m => m.Tag == (ushort)OpCodes.ServerListResponse);
    }
}
