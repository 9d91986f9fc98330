using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Conformance;

/// <summary>Members that reached their host directly count in the room like relay members; and the relay answers a sign-of-life request.</summary>
public sealed class RoomAccountingTests
{
    public static TheoryData<int, int, int, int, bool> Rooms => new()
    {
        // maximum, relay members, direct members told, players listed, a further join accepted
        { 2, 0, 1, 2, false },
        { 2, 1, 0, 2, false },
        { 3, 1, 1, 3, false },
        { 4, 1, 1, 3, true },
        { 10, 0, 0, 1, true },
        { 2, 0, -5, 1, true },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public async Task DirectMembersAHostTellsCountInTheListAndInTheFullRoomRule(int maxPlayers, int relayMembers, int direct, int listed, bool accepted)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var looker = relay.Peer(Transport.Udp);
        using var late = relay.Peer(Transport.Udp);
        var members = Enumerable.Range(0, relayMembers).Select(_ => relay.Peer(Transport.Udp)).ToList();
        var roomId = host.CreateRoom(maxPlayers: maxPlayers);
        foreach (var member in members)
        {
            member.Join(roomId);
        }

        host.Send(OpCodes.DirectMembers, w => w.WriteInt32(direct));
        host.Sync();

        Assert.Equal(listed, looker.RoomList().Single().CurrentPlayers);
        late.SendJoin(roomId);
        if (accepted)
        {
            late.Expect(OpCodes.ServerJoined);
        }
        else
        {
            late.Expect(OpCodes.ServerLeft);
        }

        members.ForEach(m => m.Dispose());
    }

    [Fact]
    public async Task OnlyAHostChangesItsRoomsDirectCount()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var member = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom(maxPlayers: 2);
        member.Join(roomId);
        member.Send(OpCodes.LeaveRoom);
        member.Sync();

        member.Send(OpCodes.DirectMembers, w => w.WriteInt32(5));
        member.Sync();

        Assert.Equal(1, member.RoomList().Single().CurrentPlayers);
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task ASignOfLifeRequestIsAnsweredWithTheSameTag(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var game = relay.Peer(transport);

        game.Send(OpCodes.KeepAlive);

        game.Expect(OpCodes.KeepAlive);
    }
}
