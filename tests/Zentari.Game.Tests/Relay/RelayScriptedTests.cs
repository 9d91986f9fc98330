/*
 * Pins down the messages a relay transport sends and how it behaves when the relay answers late,
 * never answers or disappears. Each test pairs a ScriptedRelay, which records what it receives and
 * sends the replies a test asks for, with one RelayPeer built by Connect. Connect returns once the
 * peer is authenticated, or once its password has arrived when the test withholds authentication.
 * From there a test calls the transport inside Run, sends its chosen replies, steps frames and
 * reads the recorded messages by op code. Reads must follow the field order of the message, since
 * the payload carries plain values one after another.
 */
using LiteNetLib;
using Zentari.Game.Relay;
using Zentari.Messaging;

namespace Zentari.Game.Tests.Relay;

/// <summary>What the transport sends, and how it copes with a relay that stays silent or vanishes.</summary>
public sealed class RelayScriptedTests
{
    [Fact]
    public void AJoinTheRelayNeverAnswersEndsAfterABoundedWaitAndLeavesTheRoom()
    {
        using var relay = new ScriptedRelay();
        // Nothing in this test answers the join, so the timeout is what ends it; half a second
        // keeps the test short.
        using var member = Connect(relay, t => t.relayJoinTimeout = 0.5f);
        var failures = new List<string>();
        member.Transport.Failed += failures.Add;

        member.Run(() => member.Transport.ClientConnect("77"));
        member.StepUntil(() => member.Events.Contains("client-disconnected"), what: "the end of the unanswered join");
        // The local disconnection comes before the leave message has crossed the network, so the
        // message needs a wait of its own.
        member.StepUntil(() => relay.Count(OpCodes.LeaveRoom) == 1);

        Assert.False(member.Transport.isClient);
        Assert.Single(failures);
        Assert.Equal(member.Transport.LastError, failures[0]);
        Assert.Contains(member.Log.Entries, e => e.Level == Engine.LogSeverity.Warning && e.Message.Contains("room 77", StringComparison.Ordinal));
        // The join carries the room id as 16 bits, a flag and the member's local address.
        // Comparing the whole list also proves that the join was sent once and not repeated during
        // the wait.
        Assert.Equal([((ushort)77, true, RelayTransport.GetLocalIPAddress())], relay.Read(OpCodes.JoinServer, r => (r.ReadUInt16(), r.ReadBoolean(), r.ReadText())));
    }

    [Fact]
    public void AJoinAnsweredLateButInTimeCompletes()
    {
        using var relay = new ScriptedRelay();
        using var member = Connect(relay, t => t.relayJoinTimeout = 5f);

        member.Run(() => member.Transport.ClientConnect("77"));
        // The join stays unanswered for twenty frames, well inside the five seconds allowed.
        member.Step(20);
        relay.Send(OpCodes.ServerJoined, w => w.WriteUInt16(3));
        member.StepUntil(() => member.Events.Contains("client-connected"));
        // These frames give a join timer that was left running after the answer a chance to fire,
        // which would add a disconnection and a LeaveRoom.
        member.Step(400);

        Assert.Equal(["client-connected"], member.Events);
        Assert.Equal(0, relay.Count(OpCodes.LeaveRoom));
    }

    [Fact]
    public void ARoomTheRelayNeverConfirmsIsLeftAgainAndReported()
    {
        using var relay = new ScriptedRelay(confirmRooms: false);
        using var host = Connect(relay, t => t.blockingWaitPolls = 5);

        // An older relay says nothing of a room it will not open: the wait runs out over many frames, not inside one.
        host.Run(() => host.Transport.ServerStart());
        var framesWaited = 0;
        // The condition runs between frames and so doubles as a counter of the frames in which the
        // transport was still waiting. A wait that blocked inside one call could not bring the
        // count above one.
        host.StepUntil(() =>
        {
            framesWaited += host.Transport.IsWaitingForRoom ? 1 : 0;
            return relay.Count(OpCodes.LeaveRoom) == 1;
        });

        Assert.True(framesWaited > 1, $"only {framesWaited} frames ran during the wait");
        Assert.False(host.Transport.ServerActive());
        Assert.Contains(host.Log.Entries, e => e.Level == Engine.LogSeverity.Error && e.Message == "Failed to create the server on the relay. Are you connected? Double check the secret key and IP/port.");
        Assert.Equal(["server-error 0"], host.Events);
        Assert.NotNull(host.Transport.LastError);

        // A confirmation after giving up changes nothing.
        relay.Send(OpCodes.RoomCreated, w => w.WriteUInt16(9));
        host.Step(10);
        Assert.False(host.Transport.ClientConnected());
        // The late confirmation names room 9, so an id still at zero shows that it was ignored and
        // not merely left unreported.
        Assert.Equal(0, host.Transport.serverID);
    }

    /// <summary>
    /// Relay-only is the forced setting or the lack of a direct module. With a module and no
    /// forcing it is false; forcing makes it true despite the module, and a missing module makes it
    /// true without forcing.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void CreateRoomCarriesTheSettingsAndRelayOnlyWhenNoDirectConnectionIsOffered(bool forceRelay, bool noModule, bool relayOnly)
    {
        using var relay = new ScriptedRelay();
        using var host = Connect(relay, t =>
        {
            t.forceRelayTraffic = forceRelay;
            t.serverName = "Den";
            // Map 2 and the limit of 4 differ from the Cool Map 1 and 10 that an unconfigured
            // transport holds, so a request built from defaults would fail.
            t.extraServerData = "Map 2";
            t.maxServerPlayers = 4;
            t.showOnServerList = false;
        }, directPort: noModule ? null : RelayWorlds.FreeUdpPort());

        host.Run(() => host.Transport.ServerStart());
        host.StepUntil(() => host.Transport.isConnected, what: "the room confirmed");

        // The fields are read in the order they are sent: player limit, name, list visibility,
        // extra data, relay-only flag and local address.
        var request = Assert.Single(relay.Read(OpCodes.CreateRoom, r => (r.ReadInt32(), r.ReadText(), r.ReadBoolean(), r.ReadText(), r.ReadBoolean(), r.ReadText())));
        Assert.Equal((4, "Den", false, "Map 2", relayOnly, RelayTransport.GetLocalIPAddress()), request);
        Assert.Equal(ScriptedRelay.RoomId, host.Transport.serverID);
        // The direct server must run exactly when the room is not relay-only. Without a module
        // Direct is null and the right side becomes false, which matches relayOnly being true in
        // that row.
        Assert.Equal(!relayOnly, host.Direct?.ServerActive() ?? false);
    }

    [Fact]
    public void PacketsTravelReliablyOnChannel0AndUnreliablyOnEveryOtherChannel()
    {
        using var relay = new ScriptedRelay();
        using var host = Connect(relay);
        host.Run(() => host.Transport.ServerStart());
        // The relay knows this member as 40, while the host's transport numbers it 1. The sends
        // below use 1, and the messages must come out addressed to 40.
        relay.Send(OpCodes.ServerJoined, w => w.WriteUInt16(40));
        host.StepUntil(() => host.Events.Count == 1);

        host.Run(() =>
        {
            host.Transport.ServerSend(1, new byte[] { 1 }, 0);
            // The segment skips the leading 0 of its array. Code that ignored the offset or the
            // count would send the wrong bytes, and the expected [2,3] would not match.
            host.Transport.ServerSend(1, new ArraySegment<byte>([0, 2, 3], 1, 2), 1);
        });
        host.StepUntil(() => relay.Count(OpCodes.SendData) == 2);

        // The two modes need not arrive in the order sent.
        var sends = relay.Received.Where(m => m.Tag == OpCodes.SendData)
            .Select(m =>
            {
                using var reader = MessageReader.Create(m.Payload, 0, m.Payload.Length);
                // The first number equals the count of data bytes, 1 and then 2; it is not the
                // connection, which is 1 for both sends.
                return $"{m.Mode}: {reader.ReadInt32()} [{string.Join(",", reader.ReadBytes())}] to {reader.ReadUInt16()}";
            })
            .Order(StringComparer.Ordinal);
        Assert.Equal(["ReliableOrdered: 1 [1] to 40", "Unreliable: 2 [2,3] to 40"], sends);
        // Connection 9 never joined, so sending to it throws instead of being dropped silently.
        Assert.Throws<KeyNotFoundException>(() => host.Run(() => host.Transport.ServerSend(9, new byte[] { 1 }, 0)));
    }

    [Fact]
    public void AFailingSubscriberOfTheTransportSOwnEventsDoesNotKeepTheNetworkingLayerFromHearingTheEnd()
    {
        using var relay = new ScriptedRelay();
        using var member = Connect(relay);
        member.Run(() => member.Transport.ClientConnect("3"));
        relay.Send(OpCodes.ServerJoined, w => w.WriteUInt16(3));
        member.StepUntil(() => member.Events.Contains("client-connected"));
        // The throwing handler is added after the join, so it can only run when the room ends.
        member.Transport.Failed += _ => throw new InvalidOperationException("a broken lobby");

        relay.Send(OpCodes.ServerLeft);
        member.StepUntil(() => member.Events.Contains("client-disconnected"));

        // The exception must not vanish either: its message has to reach the log as an error,
        // while the disconnection above still gets through.
        Assert.Contains(member.Log.Entries, e => e.Level == Engine.LogSeverity.Error && e.Message.Contains("a broken lobby", StringComparison.Ordinal));
    }

    [Fact]
    public void AMemberThatLosesTheRelayIsDisconnectedOnce()
    {
        using var relay = new ScriptedRelay();

        // A relay silent for a second counts as lost (the least the transport allows): the test is
        // about what losing it does, not about how long the transport waits.
        using var member = Connect(relay, t => t.relayStallSeconds = 1);
        member.Run(() => member.Transport.ClientConnect("3"));
        relay.Send(OpCodes.ServerJoined, w => w.WriteUInt16(3));
        member.StepUntil(() => member.Events.Contains("client-connected"));
        var lost = new List<string>();
        member.Transport.RelayLost += lost.Add;

        relay.Vanish();
        // The limit of 20 s is far above the one-second stall, so a slow machine does not fail the
        // test.
        member.StepUntil(() => member.Events.Contains("client-disconnected"), TimeSpan.FromSeconds(20), "the loss of the relay");
        // A loss noticed in two places could raise a second disconnection a little later; these
        // frames give it time to appear before the exact comparison.
        member.Step(10);

        Assert.Equal(["client-connected", "client-disconnected"], member.Events);
        Assert.False(member.Transport.ClientConnected());
        Assert.False(member.Transport.isAuthenticated);
        Assert.Single(lost);
        Assert.NotNull(member.Transport.ClientLostReason);
    }

    [Fact]
    public void ARoomListAskedForBeforeAuthenticationIsSentOnceAuthenticated()
    {
        using var relay = new ScriptedRelay(authenticate: false);
        // This relay withholds authentication, so Connect must be told to wait for the password
        // only; otherwise its wait would run out.
        using var game = Connect(relay, authenticated: false);
        relay.Authenticate = false;

        game.Run(() => game.Transport.RequestServerList());
        game.Step(6);
        // The second request comes while the first is still waiting for authentication. Both must
        // end as one RequestServers, so a new request may not start a second wait beside the
        // first.
        game.Run(() => game.Transport.RequestServerList());
        game.Step(30);
        Assert.Equal(0, relay.Count(OpCodes.RequestServers));

        relay.Send(OpCodes.Authenticated);
        game.StepUntil(() => relay.Count(OpCodes.RequestServers) > 0);
        // Sixty more frames would bring out a duplicate sent by a later check.
        game.Step(60);

        Assert.Equal(1, relay.Count(OpCodes.RequestServers));
    }

    [Fact]
    public void ARoomListGivesUpAfterFortyChecks()
    {
        using var relay = new ScriptedRelay(authenticate: false);
        using var game = Connect(relay, authenticated: false);

        game.Run(() => game.Transport.RequestServerList());
        // The forty checks are fifteen frames apart, which makes 600 frames, and 30 more give a
        // margin of two checks. Authentication then arrives after the request has been dropped,
        // and the following 60 frames span four further checks.
        game.Step(40 * 15 + 30);
        relay.Send(OpCodes.Authenticated);
        game.Step(60);

        Assert.Equal(0, relay.Count(OpCodes.RequestServers));
    }

    [Fact]
    public void ConnectingTwiceHandlesEachMessageOnce()
    {
        using var relay = new ScriptedRelay();
        using var game = Connect(relay);
        var updates = 0;
        game.Transport.serverListUpdated += () => updates++;

        // A second call on a live connection must neither attach the message handlers again, which
        // would raise the update twice, nor connect anew, which would make the relay receive a
        // second password.
        game.Run(() => game.Transport.ConnectToRelay());
        // The response holds a count of zero rooms; an empty list still raises the update event.
        relay.Send(OpCodes.ServerListResponse, w => w.WriteInt32(0));
        game.StepUntil(() => updates > 0);
        game.Step(10);

        Assert.Equal(1, updates);
        Assert.Equal(1, relay.Count(OpCodes.AuthenticationResponse));
    }

    [Fact]
    public void RoomDataUpdatesAreSentOnlyWhileHosting()
    {
        using var relay = new ScriptedRelay();
        using var host = Connect(relay);

        // Nothing is hosted yet, so this update must be dropped and not kept for later: the relay
        // may receive only the one sent after ServerStart.
        host.Run(() => host.Transport.UpdateServerData("before", 3));
        host.Run(() => host.Transport.ServerStart());
        host.Run(() => host.Transport.UpdateServerData("{0} map", 8));
        host.StepUntil(() => relay.Count(OpCodes.UpdateRoomData) == 1);
        host.Step(10);

        // The braces must arrive unchanged, which fails if the text passes through string
        // formatting on its way.
        Assert.Equal([("{0} map", 8)], relay.Read(OpCodes.UpdateRoomData, r => (r.ReadText(), r.ReadInt32())));
        // The update goes to the relay only. The transport's own settings keep their values, so a
        // room created later would start from those and not from the last update.
        Assert.Equal(10, host.Transport.maxServerPlayers);
        Assert.Equal("Cool Map 1", host.Transport.extraServerData);
    }

    [Fact]
    public void ThePasswordIsAnsweredButNeverLogged()
    {
        using var relay = new ScriptedRelay();
        using var game = Connect(relay);

        // Checking first that the password was really sent gives the log check its meaning, since
        // a password that was never used would not show up there either.
        Assert.Equal([RelayWorlds.Password], relay.Read(OpCodes.AuthenticationResponse, r => r.ReadText()));
        Assert.DoesNotContain(game.Log.Entries, e => e.Message.Contains(RelayWorlds.Password, StringComparison.Ordinal));
    }

    /// <summary>
    /// Creates a peer on the relay's port, applies the settings before connecting and steps it to a
    /// known point, so that message counts in a test start from the same state. The caller owns the
    /// returned peer and disposes it. Pass authenticated as false only with a relay that withholds
    /// authentication.
    /// </summary>
    private static RelayPeer Connect(ScriptedRelay relay, Action<RelayTransport>? configure = null, int? directPort = null, bool authenticated = true)
    {
        var game = new RelayPeer("game", relay.Port, directPort, configure);
        game.Run(() => game.Transport.ConnectToRelay());
        if (authenticated)
        {
            game.StepUntil(() => game.Transport.isAuthenticated, what: "authentication");
        }
        else
        {
            game.StepUntil(() => relay.Count(OpCodes.AuthenticationResponse) == 1, what: "the password");
        }

        return game;
    }
}
