/*
 * Checks when an open room is shown in the room list and when it is hidden. The first test varies
 * what a host says around its room creation; the second lets a host ignore a joined member past
 * the time limit, sees the room vanish, then lets the host send to that member. A separate lobby
 * peer reads the list each time, after a message exchange or log line has shown that the relay is
 * up to date.
 */
using Microsoft.Extensions.Time.Testing;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

/// <summary>A room whose host never answers must not catch quick play: the lists show only rooms of hosts that speak.</summary>
public sealed class RoomLivenessTests
{
    /// <summary>
    /// With neither extra message the room stays hidden. A list request before the creation or a
    /// HostReady after it is enough on its own.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public async Task ARoomIsListedOnlyOnceItsHostHasSaidMoreThanItsPasswordAndItsRequest(bool askedForAListFirst, bool saysItIsUp, bool listed)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = new LoopbackUdpPeer("127.0.0.2", relay.Port);
        Assert.True(host.Authenticate(RelayFixture.Password));
        if (askedForAListFirst)
        {
            host.Send(OpCodes.RequestServers);
            host.Expect(OpCodes.ServerListResponse);
        }

        host.Send(OpCodes.CreateRoom, w =>
        {
            w.WriteInt32(4);
            w.WriteText("maybe");
            w.WriteBoolean(true);
            w.WriteText("x");
            w.WriteBoolean(true);
            w.WriteText("10.0.0.1");
        });
        host.Expect(OpCodes.RoomCreated);
        if (saysItIsUp)
        {
            host.Send(OpCodes.HostReady);
        }

        // The host's own round trip: everything it sent has been handled.
        host.Send(OpCodes.KeepAlive);
        host.Expect(OpCodes.KeepAlive);
        using var lobby = relay.Peer(Transport.Udp);
        Assert.Equal(listed, lobby.RoomList().Any(r => r.Name == "maybe"));
        // The room is open in all three cases: an unlisted room is hidden, not closed.
        Assert.Equal(1, relay.Host.OpenRooms);
    }

    [Fact]
    public async Task ARoomWhoseHostLeavesAJoinedMemberUnansweredLeavesTheListsUntilItAnswers()
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o => o.JoinAnswerSeconds = 5, clock);
        using var host = relay.Peer(Transport.Udp);
        var room = host.CreateRoom(name: "silent");
        using var member = relay.Peer(Transport.WebSocket);
        var memberId = member.Join(room);
        using var lobby = relay.Peer(Transport.Udp);
        Assert.Single(lobby.RoomList());

        clock.Advance(TimeSpan.FromSeconds(5.5));
        // The relay acts on the passed 5 seconds in its own time, not within Advance, so the test
        // waits for the log line before it reads the list.
        Waiting.Until(() => relay.Logs.Count("taken off the room list") == 1, TimeSpan.FromSeconds(20), "the room taken off the list", () => string.Join("\n", relay.Logs.Lines));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Empty(lobby.RoomList());

        // The host answers its member: the room is offered again.
        host.Send(OpCodes.SendData, w =>
        {
            w.WriteInt32(1);
            w.WriteBytes([1]);
            w.WriteUInt16(memberId);
        });
        // Once the member has the data, the relay has handled the host's answer, so the list read
        // below cannot be older than it.
        member.Expect(OpCodes.GetData);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("silent", Assert.Single(lobby.RoomList()).Name);
    }
}
