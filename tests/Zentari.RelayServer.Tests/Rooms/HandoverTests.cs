/*
 * Runs a relay in the test process and checks who hosts a room after its host hands it over, loses
 * its connection or falls silent. The tests share one path: a host creates a room, members join
 * through JoinAbleToTakeOver, the host lists its successors through Name, the host goes, and
 * ReadNowHosting decodes what the new host is told. The order matters, because a member must
 * declare CanTakeOver and the list must reach the relay before the host goes. Tests that measure
 * silence or deadlines pass a fake clock and advance it by hand; the others run in real time. No
 * state is shared between tests, since each starts its own relay.
 */
using Microsoft.Extensions.Time.Testing;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;
using Zentari.Tests.Support;

namespace Zentari.RelayServer.Tests.Rooms;

public sealed class HandoverTests
{
    /// <summary>
    /// Selects both how the first test makes the host go and what it expects of hostMayReturn:
    /// false after HandsOver, true after ConnectionEnds.
    /// </summary>
    public enum HostGoes
    {
        HandsOver,
        ConnectionEnds,
    }

    /// <summary>
    /// Follows a handover from start to finish: the new host is told whom to wait for, the other
    /// member is told whom to follow, traffic stays blocked until that member rejoins, and then
    /// flows both ways under the same room id and name.
    /// </summary>
    [Theory]
    [InlineData(Transport.Udp, HostGoes.HandsOver)]
    [InlineData(Transport.Udp, HostGoes.ConnectionEnds)]
    [InlineData(Transport.WebSocket, HostGoes.HandsOver)]
    [InlineData(Transport.WebSocket, HostGoes.ConnectionEnds)]
    public async Task TheNamedSuccessorHostsTheSameRoomAndTheOtherMemberReconnectsToIt(Transport transport, HostGoes goes)
    {
        await using var relay = await RelayFixture.StartAsync();
        // Not a using declaration, because the body disposes the host itself: as the event under
        // test, or in the last block once the lobby checks are done.
        var host = relay.Peer(transport);
        using var successor = relay.Peer(transport);
        using var member = relay.Peer(transport);
        var roomId = host.CreateRoom(name: "Den");
        var successorId = JoinAbleToTakeOver(successor, host, roomId);
        var memberId = JoinAbleToTakeOver(member, host, roomId);
        // The list is in order of preference. Both members are able to take over, so it is the
        // order alone that makes the first one host and leaves the second to reconnect.
        Name(host, successorId, memberId);

        if (goes == HostGoes.HandsOver)
        {
            // Handing over keeps the host's connection open, which is what lets the end of the
            // test use it again in the lobby.
            host.Send(OpCodes.HandOver);
        }
        else
        {
            host.Dispose();
        }

        var (movedRoom, code, reconnecting, hostMayReturn) = ReadNowHosting(successor.Expect(OpCodes.NowHosting));
        Assert.Equal((roomId, null), (movedRoom, code));

        // A host that left on purpose is not waited for; one whose connection ended may come back.
        Assert.Equal(goes == HostGoes.ConnectionEnds, hostMayReturn);
        Assert.Equal([memberId], reconnecting);
        Assert.Equal(successorId, member.Expect(OpCodes.HostMoved).Read(r => r.ReadUInt16()));

        // Until it reconnects, nothing of the old match reaches the new host.
        member.Send(OpCodes.SendData, RelayData.Fields([1, 2, 3]));
        // Sent after the early packet, so by the time both sides have seen ServerJoined the relay
        // has had its chance to forward [1, 2, 3]. Checking for GetData any sooner could pass
        // merely because nothing had been handled yet.
        member.Send(OpCodes.RejoinRoom);
        Assert.Equal(memberId, member.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16()));
        Assert.Equal(memberId, successor.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16()));
        successor.ExpectNone(OpCodes.GetData);

        // A packet without a target goes to the host and arrives with the sender's id behind it,
        // so [4, 5] is read as "0405" and then memberId. The reply names memberId as its target.
        member.Send(OpCodes.SendData, RelayData.Fields([4, 5]));
        Assert.Equal(("0405", memberId), successor.Expect(OpCodes.GetData).Read(r => (Convert.ToHexString(ReadPacket(r)), r.ReadUInt16())));
        successor.Send(OpCodes.SendData, RelayData.Fields([6], memberId));
        Assert.Equal([6], member.Expect(OpCodes.GetData).Read(ReadPacket));

        // Two players are the successor and the member. A count of 3 would mean that the old host
        // still held a place.
        var listed = member.RoomList().Single();
        Assert.Equal((roomId, "Den", 2), (listed.RoomId, listed.Name, listed.CurrentPlayers));
        if (goes == HostGoes.HandsOver)
        {
            // The old host is back in the lobby, free to host again, and hears nothing of its old room.
            host.ExpectNone(OpCodes.ServerLeft);
            Assert.NotEqual(roomId, host.CreateRoom());
            host.Dispose();
        }
    }

    /// <summary>
    /// Covers the gap between the relay moving the room and the successor learning of it, when the
    /// successor's packets are still written as a member's, without a target. They must neither be
    /// logged as malformed nor harm the new host's connection.
    /// </summary>
    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task PacketsTheSuccessorSentAsAMemberBeforeItHeardItHostsAreDroppedWithoutAWarning(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        var host = relay.Peer(transport);
        using var successor = relay.Peer(transport);
        using var member = relay.Peer(transport);
        var roomId = host.CreateRoom();
        var successorId = JoinAbleToTakeOver(successor, host, roomId);
        var memberId = JoinAbleToTakeOver(member, host, roomId);
        Name(host, successorId, memberId);
        host.Dispose();
        successor.Expect(OpCodes.NowHosting);

        // Still in flight when the room moved: a packet for the old host, with no member to go to.
        successor.Send(OpCodes.SendData, RelayData.Fields([1, 2, 3]));
        // The log check below looks for something absent, so the packet has to be handled first;
        // otherwise the check would pass without proving anything.
        successor.Sync();

        Assert.DoesNotContain(relay.Logs.Lines, l => l.Contains("malformed", StringComparison.Ordinal));
        // The room must still work after the dropped packet: the member rejoins, and a packet that
        // does name a target gets through.
        member.Send(OpCodes.RejoinRoom);
        successor.Expect(OpCodes.ServerJoined);
        successor.Send(OpCodes.SendData, RelayData.Fields([6], memberId));
        Assert.Equal([6], member.Expect(OpCodes.GetData).Read(ReadPacket));
    }

    /// <summary>
    /// Covers a host that stops talking without closing its connection and without a member
    /// reporting it. The relay's own peer timeout has to notice, after which the room moves as it
    /// does for a lost connection.
    /// </summary>
    [Fact]
    public async Task AHostThatFallsSilentIsReplacedOnceTheRelayNoticesAsBefore()
    {
        // 5 s: a test peer held a second or two by a busy machine is still talking.
        await using var relay = await RelayFixture.StartAsync(o => o.PeerTimeoutSeconds = 5);
        var host = new SilentUdpPeer(relay.Port, RelayFixture.Password);
        using var successor = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom();
        var successorId = successor.Join(roomId);
        successor.Send(OpCodes.CanTakeOver);
        successor.Sync();
        // The same layout that Name writes: the number of ids, then the ids.
        host.Send(OpCodes.NameSuccessors, w => { w.WriteInt32(1); w.WriteUInt16(successorId); });

        // The host answers its member, as a game does: a room that leaves a member unanswered for
        // the relay's join limit goes off the lists, and that limit is as long as the silence here.
        host.Send(OpCodes.SendData, RelayData.Fields([1], successorId));
        // The answer shows that the relay is still hearing the host just before it vanishes, so
        // the silence starts from about here.
        host.Send(OpCodes.KeepAlive);
        host.Expect(OpCodes.KeepAlive);

        host.Vanish();

        // This test runs on the real clock, so the wait has to outlast the 5 s peer timeout; 15 s
        // leaves room for a slow machine.
        var (movedRoom, _, reconnecting, hostMayReturn) = ReadNowHosting(successor.Expect(OpCodes.NowHosting, TimeSpan.FromSeconds(15)));
        Assert.Equal(roomId, movedRoom);
        Assert.True(hostMayReturn);
        // The successor was the only member, so there is nobody to wait for, and the list below
        // counts one player.
        Assert.Empty(reconnecting);
        Assert.Equal(1, successor.RoomList().Single().CurrentPlayers);
        host.Dispose();
    }

    /// <summary>
    /// With a limit of 2 s, the host is last heard at 1.5 s on the fake clock, and the report comes
    /// at that same moment. At 3 s it has been silent for 1.5 s and keeps the room; at 4 s it has
    /// been silent for 2.5 s and loses it.
    /// </summary>
    [Fact]
    public async Task AReportedSilenceMovesTheRoomToTheNamedSuccessorOnlyOnceTheRelayHasHadNothingFromTheHostForItsLimit()
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o => o.HostSilenceSeconds = 2, clock);
        using var host = relay.Peer(Transport.Udp);
        using var successor = relay.Peer(Transport.Udp);
        using var reporter = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom();
        var successorId = JoinAbleToTakeOver(successor, host, roomId);
        var reporterId = JoinAbleToTakeOver(reporter, host, roomId);
        Name(host, successorId, reporterId);

        // A host that still talks to the relay keeps its room, whatever a member says.
        clock.Advance(TimeSpan.FromSeconds(1.5));
        // Waiting for the answer makes sure the relay has heard the host at 1.5 s before the
        // report arrives. Without it the silence could be counted from an earlier message, and the
        // room could move at 3 s.
        host.Send(OpCodes.KeepAlive);
        host.Expect(OpCodes.KeepAlive);
        reporter.Send(OpCodes.HostSilent);
        reporter.Sync();
        clock.Advance(TimeSpan.FromSeconds(1.5));
        successor.ExpectNone(OpCodes.NowHosting);

        // Silent for the limit since the report: the room goes to the successor, not the reporter.
        clock.Advance(TimeSpan.FromSeconds(1));
        var (movedRoom, _, reconnecting, _) = ReadNowHosting(successor.Expect(OpCodes.NowHosting));
        Assert.Equal(roomId, movedRoom);
        Assert.Equal([reporterId], reconnecting);
        Assert.Equal(successorId, reporter.Expect(OpCodes.HostMoved).Read(r => r.ReadUInt16()));
        // Losing the room to a reported silence also costs the host its connection, unlike a
        // handover, after which it stays in the lobby.
        Assert.True(host.PumpUntil(() => host.WasDisconnected, TimeSpan.FromSeconds(10)), "the silent host's connection was not closed");
    }

    /// <summary>
    /// A relay that did not run for a while heard nobody in that time, so the gap must not count
    /// against the host. The report is already in place before the jump, which leaves the gap as
    /// the only reason not to move the room.
    /// </summary>
    [Fact]
    public async Task ARelayThatWasItselfStoppedDoesNotTakeTheTimeItHeardNobodyForItsHostsSilence()
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o => o.HostSilenceSeconds = 2, clock);
        using var host = relay.Peer(Transport.Udp);
        using var successor = relay.Peer(Transport.Udp);
        using var reporter = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom();
        var successorId = JoinAbleToTakeOver(successor, host, roomId);
        var reporterId = JoinAbleToTakeOver(reporter, host, roomId);
        Name(host, successorId, reporterId);
        reporter.Send(OpCodes.HostSilent);
        reporter.Sync();

        // The clock jumps past the limit with no sweep in between, as it does for a relay that was
        // stopped: its first sweep after it sees the gap and counts the host's silence from there.
        clock.Advance(TimeSpan.FromSeconds(3.5));
        successor.ExpectNone(OpCodes.NowHosting);
        Assert.False(host.WasDisconnected);

        // A silence the running relay sees for itself still moves the room.
        for (var i = 0; i < 5; i++)
        {
            reporter.Send(OpCodes.HostSilent);
            reporter.Sync();
            clock.Advance(TimeSpan.FromSeconds(0.5));
        }

        Assert.Equal(roomId, ReadNowHosting(successor.Expect(OpCodes.NowHosting)).RoomId);
    }

    /// <summary>
    /// Checks two conditions for acting on a report, each with a silence well past the 2 s limit:
    /// the host must have named a successor, and the reporter must have declared that it can take
    /// over. Here older joins without sending CanTakeOver.
    /// </summary>
    [Fact]
    public async Task ASilenceReportedByAMemberThatCannotTakeOverOrOfAHostThatNamedNobodyChangesNothing()
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o => o.HostSilenceSeconds = 2, clock);
        using var host = relay.Peer(Transport.Udp);
        using var older = relay.Peer(Transport.Udp);
        using var able = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom();
        var olderId = older.Join(roomId);
        // Takes older's join off the host's queue. JoinAbleToTakeOver reads the next ServerJoined
        // as its own joiner's, so a leftover one would fail its id check for able.
        host.Expect(OpCodes.ServerJoined);
        clock.Advance(TimeSpan.FromSeconds(5));

        // No successor named yet: the report is no reason to move the room.
        var ableId = JoinAbleToTakeOver(able, host, roomId);
        able.Send(OpCodes.HostSilent);
        able.Sync();
        // Naming successors is also a message from the host, so its silence starts again here. It
        // has lasted 5 s when older reports it and 6 s at the checks, which leaves the reporter's
        // missing CanTakeOver as the reason nothing moves.
        Name(host, olderId, ableId);
        clock.Advance(TimeSpan.FromSeconds(5));
        older.Send(OpCodes.HostSilent);
        older.Sync();
        clock.Advance(TimeSpan.FromSeconds(1));

        able.ExpectNone(OpCodes.NowHosting);
        older.ExpectNone(OpCodes.HostMoved);
        Assert.False(host.WasDisconnected);
    }

    /// <summary>
    /// Walks down the list one loss at a time: the host goes, then first, then second, and with the
    /// list used up the room closes. The member left over is told why before it is sent out.
    /// </summary>
    [Fact]
    public async Task ASuccessorLostDuringTheHandoverPassesTheRoomToTheNextAndAfterTheLastTheRoomClosesWithTheReason()
    {
        await using var relay = await RelayFixture.StartAsync();
        var host = relay.Peer(Transport.Udp);
        var first = relay.Peer(Transport.Udp);
        var second = relay.Peer(Transport.Udp);
        using var last = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom();
        var firstId = JoinAbleToTakeOver(first, host, roomId);
        var secondId = JoinAbleToTakeOver(second, host, roomId);
        var lastId = JoinAbleToTakeOver(last, host, roomId);

        // Named last wins: the earlier list is forgotten. The last member is never named.
        Name(host, lastId);
        Name(host, firstId, secondId);

        host.Dispose();
        first.Expect(OpCodes.NowHosting);
        // Read before first is disposed, so that the next HostMoved that last reads is the one
        // naming second.
        Assert.Equal(firstId, last.Expect(OpCodes.HostMoved).Read(r => r.ReadUInt16()));
        first.Dispose();

        var (movedRoom, _, reconnecting, _) = ReadNowHosting(second.Expect(OpCodes.NowHosting));
        Assert.Equal(roomId, movedRoom);
        Assert.Equal([lastId], reconnecting);
        Assert.Equal(secondId, last.Expect(OpCodes.HostMoved).Read(r => r.ReadUInt16()));
        second.Dispose();

        // The reason has to come ahead of ServerLeft, which carries none that this test reads.
        Assert.Equal(HandoverFailure.NoSuccessor, (HandoverFailure)last.Expect(OpCodes.HandoverFailed).Read(r => r.ReadInt32()));
        last.Expect(OpCodes.ServerLeft);
        Assert.Empty(last.RoomList());
        Assert.Contains(relay.Logs.Lines, l => l.Contains($"Room {roomId} closed: its host lost its connection and none of the members it named", StringComparison.Ordinal));
    }

    /// <summary>
    /// A member sends the two messages reserved for the host, and then RejoinRoom although no
    /// handover is under way. None of them may change who hosts the room or announce a join.
    /// </summary>
    [Fact]
    public async Task AMemberCannotMakeItselfHost()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var usurper = relay.Peer(Transport.Udp);
        using var other = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom();
        var usurperId = JoinAbleToTakeOver(usurper, host, roomId);
        var otherId = JoinAbleToTakeOver(other, host, roomId);
        Name(host, otherId);

        usurper.Send(OpCodes.NameSuccessors, w => { w.WriteInt32(1); w.WriteUInt16(usurperId); });
        usurper.Send(OpCodes.HandOver);
        usurper.Send(OpCodes.RejoinRoom);
        usurper.ExpectNone(OpCodes.NowHosting);
        usurper.ExpectNone(OpCodes.ServerJoined);
        other.ExpectNone(OpCodes.HostMoved);
        // Two lines for three messages: NameSuccessors and HandOver are refused as the host's
        // alone, while RejoinRoom is not refused with these words.
        Assert.Equal(2, relay.Logs.Lines.Count(l => l.Contains("only the room's host may send it", StringComparison.Ordinal)));

        // The host's own successor list stands: the usurper's never replaced it.
        host.Dispose();
        other.Expect(OpCodes.NowHosting);
        // Both members are able to take over, so the usurper being told to follow otherId shows
        // whose list the relay used.
        Assert.Equal(otherId, usurper.Expect(OpCodes.HostMoved).Read(r => r.ReadUInt16()));
    }

    /// <summary>
    /// Covers a member that never sent CanTakeOver, which is passed over as successor and removed
    /// when the room moves, and then a second host that goes without having named anyone.
    /// </summary>
    [Fact]
    public async Task AMemberThatCannotFollowIsSentAwayAndARoomWhoseHostNamedNobodyClosesAsBefore()
    {
        await using var relay = await RelayFixture.StartAsync();
        var host = relay.Peer(Transport.Udp);
        using var successor = relay.Peer(Transport.Udp);
        using var older = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom();
        var successorId = JoinAbleToTakeOver(successor, host, roomId);
        var olderId = older.Join(roomId);
        host.Expect(OpCodes.ServerJoined);

        // An older game is never a successor, even when named.
        Name(host, olderId, successorId);
        host.Dispose();
        var (_, _, reconnecting, _) = ReadNowHosting(successor.Expect(OpCodes.NowHosting));
        // The older member is still in the room when the host goes, but it is not announced as
        // reconnecting, so the new host does not wait for somebody who is being sent away.
        Assert.Empty(reconnecting);
        older.Expect(OpCodes.ServerLeft);
        older.ExpectNone(OpCodes.HostMoved);

        // The new host has named nobody yet: its room closes as an older host's does, without a reason.
        using var late = relay.Peer(Transport.Udp);
        // The successor stands in as host here, because joins are now announced to it. The
        // newcomer is able to take over, so the room closes only for want of a list.
        JoinAbleToTakeOver(late, successor, roomId);
        successor.Send(OpCodes.LeaveRoom);
        late.Expect(OpCodes.ServerLeft);
        late.ExpectNone(OpCodes.HandoverFailed);
    }

    /// <summary>
    /// Checks both sides of the rejoin deadline: one second before it the member still has its
    /// place, and one second after it the member is out and the new host is told.
    /// </summary>
    [Fact]
    public async Task AMemberThatDoesNotReconnectToTheNewHostInTimeIsTakenOutOfTheRoom()
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(time: clock);
        var host = relay.Peer(Transport.Udp);
        using var successor = relay.Peer(Transport.Udp);
        using var member = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom();
        var successorId = JoinAbleToTakeOver(successor, host, roomId);
        var memberId = JoinAbleToTakeOver(member, host, roomId);
        Name(host, successorId);
        host.Dispose();
        // Both messages are awaited before the clock moves, so the deadline is counted from the
        // current fake time. Advancing earlier could let the handover start late and shift the
        // deadline.
        successor.Expect(OpCodes.NowHosting);
        member.Expect(OpCodes.HostMoved);

        clock.Advance(TimeSpan.FromSeconds(RelayCore.RejoinSeconds - 1));
        member.ExpectNone(OpCodes.ServerLeft);
        clock.Advance(TimeSpan.FromSeconds(2));

        member.Expect(OpCodes.ServerLeft);
        Assert.Equal(memberId, successor.Expect(OpCodes.PlayerDisconnected).Read(r => r.ReadUInt16()));
        Assert.Equal(1, successor.RoomList().Single().CurrentPlayers);
    }

    /// <summary>
    /// Takes one count just below the valid range and one just above it. Neither may replace the
    /// valid list sent before, which is proved by the member still becoming host.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(Successors.MaxNamed + 1)]
    public async Task ASuccessorListOfAnImpossibleLengthChangesNothing(int count)
    {
        await using var relay = await RelayFixture.StartAsync();
        var host = relay.Peer(Transport.Udp);
        using var member = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom();
        var memberId = JoinAbleToTakeOver(member, host, roomId);
        Name(host, memberId);

        host.Send(OpCodes.NameSuccessors, w =>
        {
            w.WriteInt32(count);
            // A count of -1 is followed by no ids, and a count above the maximum by exactly that
            // many, so in the second case the message is complete and only its length is out of
            // range.
            for (var i = 0; i < Math.Max(count, 0); i++)
            {
                w.WriteUInt16(9);
            }
        });
        host.Dispose();

        member.Expect(OpCodes.NowHosting);
    }

    /// <summary>
    /// Joins, declares the member able to take over and returns its id. It reads the host's next
    /// ServerJoined, so the host must have no unread one from an earlier join. The Sync lets
    /// callers name the member or drop the host straight afterwards.
    /// </summary>
    private static ushort JoinAbleToTakeOver(TestPeer joiner, TestPeer host, ushort roomId)
    {
        var id = joiner.Join(roomId);
        Assert.Equal(id, host.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16()));
        joiner.Send(OpCodes.CanTakeOver);
        joiner.Sync();
        return id;
    }

    /// <summary>
    /// Sends the list in the order given, which is the order in which the relay tries the members,
    /// and replaces any list sent before. The Sync matters to callers that dispose the host next,
    /// since the list has to arrive first.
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

    /// <summary>
    /// Reads the fields in the order they are sent: room id, text that may be null, number of ids,
    /// the ids, and whether the host may return. The check for zero bytes left makes a field added
    /// or widened on the relay's side fail here.
    /// </summary>
    private static (ushort RoomId, string? Code, List<ushort> Reconnecting, bool HostMayReturn) ReadNowHosting(Received message) => message.Read(r =>
    {
        var roomId = r.ReadUInt16();
        var code = r.ReadText();
        var count = r.ReadInt32();
        // ToList makes the ids be read now. Left lazy, they would be read after the boolean below,
        // and from the wrong bytes.
        var ids = Enumerable.Range(0, count).Select(_ => r.ReadUInt16()).ToList();
        var mayReturn = r.ReadBoolean();
        Assert.Equal(0, r.Remaining);
        return (roomId, code, ids, mayReturn);
    });

    /// <summary>
    /// The length comes first and then the bytes, of which only the first length are the packet. A
    /// length beyond the bytes received throws and fails the test.
    /// </summary>
    private static byte[] ReadPacket(MessageReader reader)
    {
        var length = reader.ReadInt32();
        return reader.ReadBytes()[..length];
    }
}
