/*
 * Checks standby seats, which the relay keeps for games that play over a direct link to their
 * host, so that they can fall back to the relay or follow a new host under the same member id. A
 * game first joins with relayOnly false and receives the host's address, then asks for the seat;
 * the answer holds the room id and a member id, where 0 means refused. TakeStandbySeat runs these
 * steps and Name tells the relay who may succeed the host. Messages on different connections have
 * no order between them, so the tests call Sync on one peer before another relies on what it sent.
 */
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;
using Zentari.Tests.Support;

namespace Zentari.RelayServer.Tests.Rooms;

public sealed class StandbySeatTests
{
    /// <summary>
    /// The ways in which a game can lack the right to a standby seat. The first needs no
    /// preparation, so the switch in the test has no case for it.
    /// </summary>
    public enum Asker
    {
        NeverOfferedTheRoom,
        OfferedAnotherRoom,
        SeatedThroughTheRelay,
    }

    [Theory]
    [InlineData(Transport.Udp, false)]
    [InlineData(Transport.Udp, true)]
    [InlineData(Transport.WebSocket, false)]
    public async Task ADirectMembersStandbySeatCountsOnceAndCarriesNoGameData(Transport transport, bool hostReportsIt)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        using var member = relay.Peer(transport);
        var roomId = host.CreateRoom(relayOnly: false);

        var memberId = TakeStandbySeat(member, roomId);
        if (hostReportsIt)
        {
            host.Send(OpCodes.DirectMembers, w => w.WriteInt32(1));
            // The member asks for the list on another connection, so the host's report must have
            // been handled first.
            host.Sync();
        }

        // Host and member make 2. If the reported direct member were added to the standby seat,
        // the list would show 3.
        Assert.Equal(2, member.RoomList().Single().CurrentPlayers);
        host.ExpectNone(OpCodes.ServerJoined);
        // Data is sent both ways, the host's addressed to the very member id of the seat, and
        // neither side may receive any: the direct link carries the game.
        member.Send(OpCodes.SendData, RelayData.Fields([1, 2]));
        host.Send(OpCodes.SendData, RelayData.Fields([3], memberId));
        host.ExpectNone(OpCodes.GetData);
        member.ExpectNone(OpCodes.GetData);

        // Asking again gives the same seat.
        member.Send(OpCodes.StandbySeat, w => w.WriteUInt16(roomId));
        Assert.Equal((roomId, memberId), ReadAnswer(member.Expect(OpCodes.StandbySeated)));

        // Leaving the room gives the seat back without a word to the host, which never heard of
        // it; the host counts its direct link's end itself.
        member.Send(OpCodes.LeaveRoom);
        // The host's own report must fall to 0 as well, or its earlier 1 would still count for a
        // member who has left.
        if (hostReportsIt)
        {
            host.Send(OpCodes.DirectMembers, w => w.WriteInt32(0));
            host.Sync();
        }

        Assert.Equal(1, member.RoomList().Single().CurrentPlayers);
        host.ExpectNone(OpCodes.PlayerDisconnected);
    }

    [Theory]
    [InlineData(Asker.NeverOfferedTheRoom)]
    [InlineData(Asker.OfferedAnotherRoom)]
    [InlineData(Asker.SeatedThroughTheRelay)]
    public async Task OnlyAGameHandedTheRoomsHostGetsAStandbySeatInIt(Asker asker)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var otherHost = relay.Peer(Transport.Udp);
        using var stranger = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom(name: "Den", relayOnly: false);
        var otherRoomId = otherHost.CreateRoom(name: "Burrow", relayOnly: false);
        switch (asker)
        {
            case Asker.OfferedAnotherRoom:
                // This game takes the proper first step, but for the other room: an offer is good
                // only for the room it was made for.
                stranger.SendJoin(otherRoomId, relayOnly: false);
                stranger.Expect(OpCodes.ServerConnectionData);
                break;
            case Asker.SeatedThroughTheRelay:
                // A game already seated through the relay was never handed the host's address, so
                // it gets no standby seat on top.
                stranger.Join(roomId);
                host.Expect(OpCodes.ServerJoined);
                break;
        }

        stranger.Send(OpCodes.StandbySeat, w => w.WriteUInt16(roomId));

        // A refusal repeats the room id that was asked for and gives member id 0.
        Assert.Equal((roomId, (ushort)0), ReadAnswer(stranger.Expect(OpCodes.StandbySeated)));
        // The refusal must neither add a player nor take away the seat held through the relay: 2
        // in that case, otherwise the host alone.
        var players = asker == Asker.SeatedThroughTheRelay ? 2 : 1;
        Assert.Equal(players, stranger.RoomList().Single(r => r.Name == "Den").CurrentPlayers);
    }

    [Fact]
    public async Task AStandbySeatOfARoomThatWasHandedOverIsRefused()
    {
        await using var relay = await RelayFixture.StartAsync();
        // Declared without using, because the test drops this host midway to force the change of
        // host.
        var host = relay.Peer(Transport.Udp);
        using var successor = relay.Peer(Transport.Udp);
        using var late = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom(relayOnly: false);
        // This game is handed the old host's address but does not ask for its seat until the room
        // has moved.
        late.SendJoin(roomId, relayOnly: false);
        late.Expect(OpCodes.ServerConnectionData);
        var successorId = TakeStandbySeat(successor, roomId);
        successor.Send(OpCodes.CanTakeOver);
        successor.Sync();
        Name(host, successorId);

        host.Dispose();
        // Once this arrives the room has its new host, so the late request below cannot be handled
        // before the change.
        successor.Expect(OpCodes.NowHosting);

        // The direct address it was handed was the old host's.
        late.Send(OpCodes.StandbySeat, w => w.WriteUInt16(roomId));
        Assert.Equal((roomId, (ushort)0), ReadAnswer(late.Expect(OpCodes.StandbySeated)));
    }

    [Theory]
    [InlineData(Transport.Udp, false)]
    [InlineData(Transport.Udp, true)]
    [InlineData(Transport.WebSocket, true)]
    public async Task DirectMembersWithStandbySeatsTakeTheRoomOverAndFollowItsNewHostThroughTheRelay(Transport transport, bool handsOver)
    {
        await using var relay = await RelayFixture.StartAsync();
        var host = relay.Peer(transport);
        using var successor = relay.Peer(transport);
        using var follower = relay.Peer(transport);
        var roomId = host.CreateRoom(name: "Den", relayOnly: false);
        var successorId = TakeStandbySeat(successor, roomId);
        var followerId = TakeStandbySeat(follower, roomId);
        // Each says it can take over and waits until the relay has heard it: the host's hand-over
        // comes on another connection, which the relay may well handle first.
        successor.Send(OpCodes.CanTakeOver);
        follower.Send(OpCodes.CanTakeOver);
        successor.Sync();
        follower.Sync();
        host.Send(OpCodes.DirectMembers, w => w.WriteInt32(2));
        // The order matters: the successor is named first and is expected to become host, while
        // the follower stays a member.
        Name(host, successorId, followerId);

        if (handsOver)
        {
            host.Send(OpCodes.HandOver);
        }
        else
        {
            host.Dispose();
        }

        // The fields are the room id, a text, a count and the ids of the members to expect. The
        // text is read only to get past it, and ToList reads the ids while the reader is still in
        // use.
        var reconnecting = successor.Expect(OpCodes.NowHosting).Read(r =>
        {
            Assert.Equal(roomId, r.ReadUInt16());
            r.ReadText();
            return Enumerable.Range(0, r.ReadInt32()).Select(_ => r.ReadUInt16()).ToList();
        });
        // The new host is not in its own list, so only the follower remains to reconnect.
        Assert.Equal([followerId], reconnecting);
        Assert.Equal(successorId, follower.Expect(OpCodes.HostMoved).Read(r => r.ReadUInt16()));

        // Needs no room or member id, since the relay still holds the follower's standby seat.
        follower.Send(OpCodes.RejoinRoom);
        // Follower and new host are told the same id as before the move, so the game can match the
        // player to its earlier state.
        Assert.Equal(followerId, follower.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16()));
        Assert.Equal(followerId, successor.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16()));
        follower.Send(OpCodes.SendData, RelayData.Fields([7]));
        // The sender's id comes after a number and the data, so both have to be read first.
        Assert.Equal(followerId, successor.Expect(OpCodes.GetData).Read(r =>
        {
            r.ReadInt32();
            r.ReadBytes();
            return r.ReadUInt16();
        }));
        // The new host and the follower are left; the old host no longer counts, whether it handed
        // over or vanished.
        Assert.Equal(2, follower.RoomList().Single().CurrentPlayers);
        host.Dispose();
    }

    [Fact]
    public async Task AGameThatJoinedAPrivateRoomByItsCodeAsksWithoutTheIdAndLearnsIt()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var friend = relay.Peer(Transport.Udp);
        var (roomId, code) = host.CreatePrivateRoom(relayOnly: false);
        friend.SendJoinWithCode(code, relayOnly: false);
        friend.Expect(OpCodes.ServerConnectionData);

        // A game that joined by code was never told the room id, so it sends 0 and the relay
        // answers with the room whose host it was handed.
        friend.Send(OpCodes.StandbySeat, w => w.WriteUInt16(0));

        var (answeredRoom, memberId) = ReadAnswer(friend.Expect(OpCodes.StandbySeated));
        Assert.Equal(roomId, answeredRoom);
        Assert.NotEqual(0, memberId);

        // Its fall-back, by code too, takes the seat up.
        friend.SendJoinWithCode(code, relayOnly: true);
        // The host first hears of the friend here, under the id that was reserved with the standby
        // seat.
        Assert.Equal(memberId, host.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16()));
    }

    [Fact]
    public async Task ADirectMemberFallingBackToTheRelayTakesUpItsStandbySeat()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var member = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom(relayOnly: false);
        var memberId = TakeStandbySeat(member, roomId);

        member.SendJoin(roomId, relayOnly: true, localAddress: "0.0.0.0");

        Assert.Equal(memberId, member.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16()));
        Assert.Equal(memberId, host.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16()));
        // The same kind of message that a standby seat does not carry now reaches the host,
        // because the seat has become an ordinary one.
        member.Send(OpCodes.SendData, RelayData.Fields([5]));
        host.Expect(OpCodes.GetData);
        // Still 2: the join took up the reserved seat instead of adding another.
        Assert.Equal(2, member.RoomList().Single().CurrentPlayers);
    }

    /// <summary>
    /// The join has to come first, since the relay gives the seat only to a game it has handed the
    /// host's address. Fails the test on a refusal, so callers can rely on an id other than 0.
    /// </summary>
    private static ushort TakeStandbySeat(TestPeer member, ushort roomId)
    {
        member.SendJoin(roomId, relayOnly: false);
        member.Expect(OpCodes.ServerConnectionData);
        member.Send(OpCodes.StandbySeat, w => w.WriteUInt16(roomId));
        var (answeredRoom, memberId) = ReadAnswer(member.Expect(OpCodes.StandbySeated));
        Assert.Equal(roomId, answeredRoom);
        Assert.NotEqual(0, memberId);
        return memberId;
    }

    /// <summary>
    /// Sends the count and then the ids in order of succession. Sync makes sure the relay knows
    /// them before the caller drops the host.
    /// </summary>
    private static void Name(TestPeer host, params ushort[] members)
    {
        host.Send(OpCodes.NameSuccessors, w =>
        {
            w.WriteInt32(members.Length);
            foreach (var id in members)
            {
                w.WriteUInt16(id);
            }
        });
        host.Sync();
    }

    private static (ushort RoomId, ushort MemberId) ReadAnswer(Received answer) =>
        answer.Read(r => (r.ReadUInt16(), r.ReadUInt16()));
}
