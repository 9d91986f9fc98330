/*
 * Runs hosts, members and lobby games as separate peers against a running relay and checks what
 * their transports report. A test adds peers, lets one open a room with Host, and passes the
 * returned room id, as invariant text, to ClientConnect on the others. Replies take several
 * frames, so a test steps until the expected event is there before it asserts. What a transport
 * raises is collected in its peer's Events, Received and Log, and those lists grow through the
 * whole test, across rooms.
 */
using Zentari.Engine;
using Zentari.Game.Relay;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// A member has two ids here: the relay's own, and the connection id that the host's transport
/// counts up from 1. The host's connectedRelayClients maps between them, with the relay's id first
/// and the connection id second.
/// </summary>
public sealed class RelayHostingTests
{
    [Fact]
    public void TheRelayAsksForThePasswordAndConfirmsIt()
    {
        using var relay = RelayWorlds.Start();
        var game = relay.AddPeer("game");

        relay.StepUntil(() => game.Transport.isAuthenticated, what: "authentication");

        Assert.True(game.Transport.Available());
        Assert.True(game.Logged("Server requested authentication key."));
        Assert.True(game.Logged("Authenticated with server."));
    }

    [Fact]
    public void ARelayHostNameIsResolvedToAnAddressTheRelayListensOn()
    {
        using var relay = RelayWorlds.Start();
        var game = relay.AddPeer("game", configure: t => t.relayIP = "localhost");

        relay.StepUntil(() => game.Transport.isAuthenticated, what: "authentication through a host name");
    }

    [Fact]
    public void AFailedConnectionRaisesTheConnectErrorAndTheHandlersAreAttachedAllTheSame()
    {
        using var relay = RelayWorlds.Start();
        var port = RelayWorlds.FreeUdpPort();
        // Points the game at a port where no relay listens. The peer does not connect by itself,
        // so the short time-out and the error handler are in place before the attempt starts.
        var game = relay.AddPeer("game", configure: t => t.relayPort = (ushort)port, connect: false);
        game.RelayClient.Client.ConnectTimeout = TimeSpan.FromSeconds(1);
        var errors = new List<string>();
        game.Run(() => RelayTransport.OnError += errors.Add);

        game.Run(() => game.Transport.ConnectToRelay());
        game.StepUntil(() => errors.Count > 0, what: "the connect error");

        Assert.Equal(["Error connecting to relay server"], errors);
        Assert.Contains(game.Log.Entries, e => e.Level == LogSeverity.Error);
        Assert.False(game.Transport.Available());
        // The attached handlers cannot be seen directly; that the transport holds its client
        // component after the failure is taken as the sign.
        Assert.Same(game.RelayClient, game.Transport.relayClient);
    }

    [Fact]
    public void LeavingTheRelayInTheLobbyDoesNothingAndInARoomEndsTheConnection()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host");
        relay.StepUntil(() => host.Transport.isAuthenticated);

        host.Run(() => host.Transport.DisconnectFromRelay());
        // Nothing is expected to happen, so there is no event to wait for; settling gives a wrong
        // disconnect time to show.
        relay.Settle();
        Assert.True(host.Transport.Available());

        host.Host();
        // This time the host is in a room and leaves through Shutdown, which must drop both the
        // link and the authenticated state.
        host.Run(() => host.Transport.Shutdown());
        relay.StepUntil(() => !host.Transport.Available() && !host.Transport.isAuthenticated);
    }

    [Fact]
    public void AHostedRoomIsListedWithWhatTheHostAdvertises()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host", configure: t =>
        {
            t.serverName = "Zebra's den";
            t.extraServerData = "Arena";
            t.maxServerPlayers = 6;
        });
        var lobby = relay.AddPeer("lobby");
        var updates = 0;
        var gettingList = new List<string>();
        lobby.Transport.serverListUpdated += () => updates++;
        lobby.Run(() => RelayTransport.OnGettingList += gettingList.Add);

        // The room has to exist before the list is requested, because the list is asked for once.
        var room = host.Host();
        lobby.Run(() => lobby.Transport.RequestServerList());
        relay.StepUntil(() => updates > 0, what: "the room list");

        var listed = Assert.Single(lobby.Transport.relayServerList);
        // Nobody has joined, yet the room shows 1 player: the host itself is counted. The other
        // values are the ones configured above, with the id that Host returned.
        Assert.Equal(new RelayServerInfo("Zebra's den", 1, 6, room, "Arena"), listed);
        Assert.Equal(["Loading server's list from relay server"], gettingList);
        Assert.True(lobby.Logged("Received Server List."));
        Assert.True(host.Logged("Server Created on relay."));
        Assert.Equal("velvetrelay", host.Transport.ServerUri().Scheme);
    }

    [Fact]
    public void MembersGetConnectionIdsFrom1AndPacketsTravelBothWaysOnTheirChannels()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host");
        var first = relay.AddPeer("first");
        var second = relay.AddPeer("second");
        var room = host.Host();

        first.Run(() => first.Transport.ClientConnect(room.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The second member joins after the first is in, which settles who gets connection 1 and
        // who gets 2.
        relay.StepUntil(() => first.Events.Contains("client-connected"));
        second.Run(() => second.Transport.ClientConnect(room.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        relay.StepUntil(() => host.Events.Count == 2 && second.Events.Contains("client-connected"));

        Assert.Equal(["server-connected 1", "server-connected 2"], host.Events);
        Assert.True(first.Logged("Successfully joined server."));
        Assert.Equal(2, host.Log.Entries.Count(e => e.Message.StartsWith("Client ", StringComparison.Ordinal) && e.Message.EndsWith(" joined the server.", StringComparison.Ordinal)));

        first.Run(() => first.Transport.ClientSend(new byte[] { 1, 2, 3 }, 0));
        second.Run(() => second.Transport.ClientSend(new byte[] { 4 }, 1));
        // The segment starts at offset 2 and is 2 long, so 7 and 8 travel. A transport that
        // ignored the offset would send the two nines.
        host.Run(() => host.Transport.ServerSend(2, new ArraySegment<byte>([9, 9, 7, 8], 2, 2), 0));
        relay.StepUntil(() => host.Received.Count == 2 && second.Received.Count == 1);

        // The two members send independently, so the packets are looked up by connection rather
        // than by order of arrival.
        Assert.Contains(host.Received, r => r.ConnectionId == 1 && r.Data.SequenceEqual(new byte[] { 1, 2, 3 }) && r.Channel == 0);
        Assert.Contains(host.Received, r => r.ConnectionId == 2 && r.Data.SequenceEqual(new byte[] { 4 }) && r.Channel == 1);
        var toSecond = Assert.Single(second.Received);
        Assert.Equal(new byte[] { 7, 8 }, toSecond.Data);
        // The host's packet was meant for connection 2 and must not reach the other member.
        Assert.Empty(first.Received);
        var firstMember = host.Transport.connectedRelayClients.GetBySecond(1);
        // For a member that came through the relay, the address is its relay id as text, not an IP
        // address.
        Assert.Equal(firstMember.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Run(() => host.Transport.ServerGetClientAddress(1)));
    }

    [Fact]
    public void AKickedMemberStaysMappedUntilTheRelayReportsItGone()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host");
        var member = relay.AddPeer("member");
        var room = host.Host();
        member.Run(() => member.Transport.ClientConnect(room.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        relay.StepUntil(() => host.Events.Contains("server-connected 1"));

        Assert.True(host.Run(() => host.Transport.TryServerDisconnect(1)));
        // Connection 5 was never handed out, so the call returns false instead of asking for a
        // removal.
        Assert.False(host.Run(() => host.Transport.TryServerDisconnect(5)));
        // Checked before another step is taken. The kick is just a request; the mapping goes when
        // the relay's report comes back, and until then the id still resolves.
        Assert.True(host.Transport.connectedRelayClients.TryGetBySecond(1, out _));

        relay.StepUntil(() => host.Events.Contains("server-disconnected 1") && member.Events.Contains("client-disconnected"));
        Assert.False(host.Transport.connectedRelayClients.TryGetBySecond(1, out _));
        Assert.False(member.Transport.isClient);
        Assert.True(member.Transport.ClientConnected(), "a member that was removed still reads as connected until it joins again");
        Assert.Contains(host.Log.Entries, e => e.Message.EndsWith(" left room.", StringComparison.Ordinal));
    }

    [Fact]
    public void AMemberThatLeavesIsReportedToTheHostAndIdsAreNotReused()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host");
        var member = relay.AddPeer("member");
        var room = host.Host().ToString(System.Globalization.CultureInfo.InvariantCulture);
        member.Run(() => member.Transport.ClientConnect(room));
        relay.StepUntil(() => member.Events.Contains("client-connected"));

        member.Run(() => member.Transport.ClientDisconnect());
        // The first membership has to be over at the host before the same game joins again, or the
        // order of events checked below would not be certain.
        relay.StepUntil(() => host.Events.Contains("server-disconnected 1"));
        member.Run(() => member.Transport.ClientConnect(room));
        // A reused id would raise "server-connected 1" again, and this wait would run out.
        relay.StepUntil(() => host.Events.Contains("server-connected 2"), what: "the second membership");

        Assert.Equal(["server-connected 1", "server-disconnected 1", "server-connected 2"], host.Events);
    }

    [Fact]
    public void StoppingTheHostClosesTheRoomForItsMembersAndANewStartCountsFrom1()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host");
        var member = relay.AddPeer("member");
        var room = host.Host();
        member.Run(() => member.Transport.ClientConnect(room.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        relay.StepUntil(() => host.Events.Contains("server-connected 1"));

        host.Run(() => host.Transport.ServerStop());
        relay.StepUntil(() => member.Events.Contains("client-disconnected"));
        Assert.False(host.Transport.ServerActive());
        Assert.True(host.Transport.connectedRelayClients.TryGetBySecond(1, out _), "the mapping stays until the next start");

        // Starting again clears the old mapping and sets the counter back to 1. Stopping does
        // neither, as the check above shows.
        var second = host.Host();
        Assert.Equal(1, host.Transport.currentMemberID);
        Assert.False(host.Transport.connectedRelayClients.TryGetBySecond(1, out _));
        member.Run(() => member.Transport.ClientConnect(second.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Events still holds "server-connected 1" from the first room, so looking for its presence
        // would succeed at once; the second occurrence is the one that counts.
        relay.StepUntil(() => host.Events.Count(e => e == "server-connected 1") == 2, what: "the first member of the new room");
    }

    [Fact]
    public void ARoomTheRelayNeverConfirmsDoesNotStartAndSaysWhy()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host", configure: t =>
        {
            // With a wrong password authentication does not come, and a small number of polls
            // keeps the wait for it short.
            t.relayPassword = "wrong";
            t.blockingWaitPolls = 10;
        });
        var failures = new List<string>();
        host.Transport.Failed += failures.Add;
        // Lets the link to the relay come up first. Without it, ServerStart would be refused for
        // having no connection, with a different message.
        relay.Step(5);

        host.Run(() => host.Transport.ServerStart());
        host.StepUntil(() => !host.Transport.ServerActive(), what: "the wait for authentication to give up");

        Assert.True(host.Logged("Failed to authenticate in time with backend! Make sure your secret key and IP/port are correct."));
        // The failure is reported in three ways: as a server error on connection 0, in LastError,
        // and through Failed with that same text, once.
        Assert.Equal(["server-error 0"], host.Events);
        Assert.NotNull(host.Transport.LastError);
        Assert.Equal([host.Transport.LastError], failures);
    }

    [Fact]
    public void HostingWithoutARelayConnectionIsRefused()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host", connect: false);

        host.Run(() => host.Transport.ServerStart());

        // No step is taken in between: the refusal happens inside ServerStart, without waiting for
        // authentication.
        Assert.False(host.Transport.ServerActive());
        Assert.True(host.Logged("Not connected to relay, server failed to start!"));
    }

    [Fact]
    public void AHostThatLosesTheRelayLetsItsRelayMembersGoAndTellsThePlayer()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host");
        var member = relay.AddPeer("member");
        var room = host.Host();
        member.Run(() => member.Transport.ClientConnect(room.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        relay.StepUntil(() => host.Events.Contains("server-connected 1") && member.Events.Contains("client-connected"));
        // Subscribed before the relay is stopped, so the notice cannot be missed.
        var lost = new List<string>();
        host.Transport.RelayLost += lost.Add;

        relay.StopRelay();
        relay.StepUntil(() => lost.Count > 0 && member.Events.Contains("client-disconnected"), TimeSpan.FromSeconds(20), "the loss of the relay");

        // The server goes on (for members connected directly); those that came through the relay are gone with it.
        Assert.Equal(1, member.Events.Count(e => e == "client-disconnected"));
        Assert.True(host.Transport.ServerActive());
        // Unlike ServerStop, which keeps the mapping until the next start, losing the relay
        // removes it at once, though the server stays active.
        Assert.False(host.Transport.connectedRelayClients.TryGetBySecond(1, out _));
        // With the relay stopped, the host's own transport has to raise the departure. The count
        // guards against raising it twice.
        Assert.Equal(1, host.Events.Count(e => e == "server-disconnected 1"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogSeverity.Warning && e.Message.Contains("relay", StringComparison.Ordinal));
        Assert.False(host.Transport.isAuthenticated);
    }
}
