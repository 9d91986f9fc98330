/*
 * Checks the life of a room: creating, listing, joining through the relay or directly, leaving,
 * kicking, updating, and closing when the host goes. Peers from relay.Peer act as host and members
 * and talk to a real relay, mostly over both transports. Join returns the id given to the member,
 * while SendJoin just sends the request, for cases where the answer itself is under test. Expect
 * takes the next matching message, so repeated calls see successive ones. The player count in a
 * room list includes the host, which explains the expected 1 and 2 throughout.
 */
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Conformance;

public sealed class RoomTests
{
    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task TheRoomListShowsListedRoomsWithTheirFieldsAndPlayerCounts(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        using var hidden = relay.Peer(transport);
        using var member = relay.Peer(transport);
        var listed = host.CreateRoom(maxPlayers: 8, name: "Zoo", data: "Map 2");
        var unlisted = hidden.CreateRoom(listed: false);
        member.Join(listed);

        var rooms = member.RoomList();

        // Two players are the host and one member. Comparing the whole list also shows that the
        // unlisted room is left out.
        Assert.Equal([new RoomEntry("Zoo", 2, 8, listed, "Map 2")], rooms);
        Assert.NotEqual(listed, unlisted);
        // Unlisted rooms get a real id too, and 0 is not handed out for either.
        Assert.DoesNotContain(0, new[] { listed, unlisted }.Select(id => (int)id));
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task ARelayOnlyJoinAddsTheMemberAndTellsItAndTheHostItsId(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        using var first = relay.Peer(transport);
        using var second = relay.Peer(transport);
        // The room offers direct connections, yet a Join that wants the relay must still be
        // relayed.
        var roomId = host.CreateRoom(relayOnly: false);

        var firstId = first.Join(roomId);
        var secondId = second.Join(roomId);

        Assert.NotEqual(0, firstId);
        Assert.NotEqual(firstId, secondId);
        // The notices reach the host in the order of the joins, and each must carry the id that
        // the member itself was told.
        Assert.Equal(firstId, host.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16()));
        Assert.Equal(secondId, host.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16()));
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task AJoinThatAllowsDirectConnectionToARoomThatOffersItGetsTheHostAddressFirst(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        using var member = relay.Peer(transport);
        // This local address must not be the one handed out, because a host seen over loopback is
        // reached at its loopback address.
        var roomId = host.CreateRoom(relayOnly: false, localAddress: "192.168.7.20");

        // The host reaches the relay over loopback, so that loopback address is where it can be reached.
        member.SendJoin(roomId, relayOnly: false);
        Assert.Equal("127.0.0.1", member.Expect(OpCodes.ServerConnectionData).Read(r => r.ReadText()));
        // Handing out the address does not make the peer a member: the host hears nothing and the
        // count stays at 1 until a relayed join follows.
        host.ExpectNone(OpCodes.ServerJoined);
        Assert.Equal(1, member.RoomList().Single().CurrentPlayers);

        // The fall-back to the relay is an ordinary relay-only join.
        member.SendJoin(roomId, relayOnly: true, localAddress: "0.0.0.0");
        var memberId = member.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16());
        Assert.Equal(memberId, host.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16()));
    }

    /// <summary>
    /// One side asks for the relay in each row; the case where neither does is the direct
    /// connection test above.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task AJoinIsRelayedAtOnceWhenEitherSideWantsTheRelayOnly(bool roomRelayOnly, bool joinRelayOnly)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var member = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom(relayOnly: roomRelayOnly);

        member.SendJoin(roomId, joinRelayOnly);
        member.Expect(OpCodes.ServerJoined);
        host.Expect(OpCodes.ServerJoined);
        // The join must skip the address step altogether, not just end up relayed after it.
        member.ExpectNone(OpCodes.ServerConnectionData);
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task JoiningAnUnknownOrFullRoomIsAnsweredWithServerLeft(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        using var first = relay.Peer(transport);
        using var late = relay.Peer(transport);
        // The host takes one of the two places, so a single join fills the room.
        var roomId = host.CreateRoom(maxPlayers: 2);
        first.Join(roomId);

        late.SendJoin(roomId);
        late.Expect(OpCodes.ServerLeft);
        // One room is open, so any other id is unknown. The cast is needed because adding to a
        // ushort gives an int.
        late.SendJoin((ushort)(roomId + 100));
        late.Expect(OpCodes.ServerLeft);
        // This takes the notice for the first member, so the next check would catch one caused by
        // the refused joins.
        host.Expect(OpCodes.ServerJoined);
        host.ExpectNone(OpCodes.ServerJoined);
        Assert.Equal(2, late.RoomList().Single().CurrentPlayers);
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task AMemberThatLeavesIsReportedToTheHostAndNoLongerCounted(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        using var member = relay.Peer(transport);
        var roomId = host.CreateRoom();
        var memberId = member.Join(roomId);
        host.Expect(OpCodes.ServerJoined);

        member.Send(OpCodes.LeaveRoom);

        Assert.Equal(memberId, host.Expect(OpCodes.PlayerDisconnected).Read(r => r.ReadUInt16()));
        Assert.Equal(1, member.RoomList().Single().CurrentPlayers);
        // ServerLeft is for members who are put out or refused; one who leaves by its own request
        // gets no such message.
        member.ExpectNone(OpCodes.ServerLeft);
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task AHostThatLeavesClosesItsRoomAndEveryMemberGetsServerLeft(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        using var first = relay.Peer(transport);
        using var second = relay.Peer(transport);
        var roomId = host.CreateRoom();
        first.Join(roomId);
        second.Join(roomId);

        // The same request from a host ends the whole room, where a member's would free just one
        // place.
        host.Send(OpCodes.LeaveRoom);

        first.Expect(OpCodes.ServerLeft);
        second.Expect(OpCodes.ServerLeft);
        Assert.Empty(first.RoomList());
        // Asking the relay directly also rules out a room that is merely missing from the list.
        Assert.Equal(0, relay.Host.OpenRooms);
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task TheHostCanKickAMemberAndNobodyElseCan(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        using var victim = relay.Peer(transport);
        using var rival = relay.Peer(transport);
        var roomId = host.CreateRoom();
        var victimId = victim.Join(roomId);
        rival.Join(roomId);
        // Drops the two join notices, so the checks below start from an empty inbox.
        host.Clear();

        rival.Send(OpCodes.KickPlayer, w => w.WriteUInt16(victimId));
        // The reply to Sync shows that the relay has dealt with the rival's kick; without it the
        // checks for absence could run before the kick arrives.
        rival.Sync();
        victim.ExpectNone(OpCodes.ServerLeft);
        host.ExpectNone(OpCodes.PlayerDisconnected);

        host.Send(OpCodes.KickPlayer, w => w.WriteUInt16(victimId));
        victim.Expect(OpCodes.ServerLeft);
        Assert.Equal(victimId, host.Expect(OpCodes.PlayerDisconnected).Read(r => r.ReadUInt16()));
        // The host and the rival remain.
        Assert.Equal(2, host.RoomList().Single().CurrentPlayers);
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task OnlyTheHostCanUpdateTheRoomData(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        using var member = relay.Peer(transport);
        var roomId = host.CreateRoom(maxPlayers: 10, data: "Map 1");
        member.Join(roomId);

        member.Send(OpCodes.UpdateRoomData, w =>
        {
            w.WriteText("Hijacked");
            w.WriteInt32(99);
        });
        // The member's list request travels behind its update on the same connection, so the list
        // shows the room after the refused update.
        Assert.Equal(new RoomEntry("Room", 2, 10, roomId, "Map 1"), member.RoomList().Single());

        host.Send(OpCodes.UpdateRoomData, w =>
        {
            w.WriteText("Map 3");
            w.WriteInt32(6);
        });
        // Here the list is asked for on another connection, which could overtake the host's
        // update. Sync makes sure the update is in place first.
        host.Sync();
        // The update replaces the data and lowers the limit from 10 to 6, while the name and the
        // players stay as they were.
        Assert.Equal(new RoomEntry("Room", 2, 6, roomId, "Map 3"), member.RoomList().Single());
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task AMemberWhoseConnectionEndsCountsAsLeaving(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        var member = relay.Peer(transport);
        var memberId = member.Join(host.CreateRoom());
        host.Expect(OpCodes.ServerJoined);

        // Disposing is the step under test, so the peer is declared without using and no LeaveRoom
        // is sent.
        member.Dispose();

        Assert.Equal(memberId, host.Expect(OpCodes.PlayerDisconnected).Read(r => r.ReadUInt16()));
        Assert.Equal(1, host.RoomList().Single().CurrentPlayers);
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task AHostWhoseConnectionEndsClosesItsRoom(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        var host = relay.Peer(transport);
        using var member = relay.Peer(transport);
        member.Join(host.CreateRoom());

        // No LeaveRoom is sent here either; the end of the connection alone must close the room.
        host.Dispose();

        member.Expect(OpCodes.ServerLeft);
        Assert.Empty(member.RoomList());
    }

    [Fact]
    public async Task RoomIdsAreNotReusedWhileInUseAndNever0()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var a = relay.Peer(Transport.Udp);
        using var b = relay.Peer(Transport.Udp);
        var first = a.CreateRoom();
        var second = b.CreateRoom();
        // This closes the first room, so its id is free when the third room is created.
        a.Send(OpCodes.LeaveRoom);
        var third = a.CreateRoom();

        // Three distinct ids mean that even the id just freed is not handed out again at once.
        Assert.Equal(3, new[] { first, second, third }.Distinct().Count());
        Assert.DoesNotContain((ushort)0, new[] { first, second, third });
        // The list is sorted by id, so the expected order also requires the third id to be above
        // the second.
        Assert.Equal([second, third], a.RoomList().Select(r => r.RoomId).Order());
    }
}
