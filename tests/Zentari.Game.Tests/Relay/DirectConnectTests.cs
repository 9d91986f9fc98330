/*
 * Sets up a relay, a host and members, and checks which road a join takes: the direct connection,
 * or the relay when the host offers none, no address comes in time or the address leads nowhere.
 * The relay tests follow one path: add the peers, let the host open a room, make each transport
 * call inside that peer's Run, then step frames until a condition holds, because a join completes
 * only over later frames. Results are read from the peers' event lists and logs and from the
 * host's maps of direct and relay clients. The last two tests need no relay and check how the
 * direct-connect module wires itself to a transport.
 */
using System.Globalization;
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Networking;

namespace Zentari.Game.Tests.Relay;

public sealed class DirectConnectTests
{
    /// <summary>
    /// These four texts are looked up in the member's log, so they have to follow the logged
    /// wording exactly, missing apostrophe included. Some tests assert that a text is absent, and
    /// those would still pass after a rewording.
    /// </summary>
    private const string StopText = "Stopping direct connect attempt. Server doesnt support direct connect and used relay.";
    private const string NoAddressText = "Failed to receive IP from server, falling back to relay.";
    private const string FailedText = "Failed to direct connect, falling back to relay.";
    private const string SuccessText = "Direct connect successful!";

    [Fact]
    public void AMemberReachesAHostThatOffersADirectConnectionDirectly()
    {
        using var relay = RelayWorlds.Start();
        // Both peers get the same port: the host's direct server listens on it, and the member
        // dials the address it is handed at its own port number.
        var port = RelayWorlds.FreeUdpPort();
        var host = relay.AddPeer("host", port);
        var member = relay.AddPeer("member", port);
        var room = host.Host();
        Assert.True(host.Logged("Direct Connect Server Created!"));

        // The room number serves as the address to connect to. Invariant formatting keeps the text
        // independent of the machine's culture.
        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        // Each side sees the connection in a frame of its own, so the wait covers both. The
        // success line is awaited separately, as it need not be logged in the same frame as the
        // event.
        relay.StepUntil(() => member.Events.Contains("client-connected") && host.Events.Contains("server-connected 1"), what: "the direct connection");
        relay.StepUntil(() => member.Logged(SuccessText));

        Assert.True(member.Transport.directConnected);
        Assert.True(member.Logged("Received direct connect info from server."));
        Assert.True(member.Logged("Received server connection info, attempting direct connection to 127.0.0.1..."));
        Assert.True(member.Logged("Direct Connect Client Joined"));
        Assert.True(host.Logged("Direct Connect Client Connected"));

        // Direction, length and channel all differ, two bytes on channel 0 one way and one byte on
        // channel 1 the other, so swapped data or channels would show in the asserts.
        member.Run(() => member.Transport.ClientSend(new byte[] { 5, 6 }, 0));
        host.Run(() => host.Transport.ServerSend(1, new byte[] { 7 }, 1));
        relay.StepUntil(() => host.Received.Count == 1 && member.Received.Count == 1);
        Assert.Equal(1, host.Received[0].ConnectionId);
        Assert.Equal(new byte[] { 5, 6 }, host.Received[0].Data);
        Assert.Equal(0, host.Received[0].Channel);
        Assert.Equal(1, member.Received[0].Channel);
        Assert.Equal(new byte[] { 7 }, member.Received[0].Data);
        Assert.StartsWith("DIRECT-", host.Run(() => host.Transport.ServerGetClientAddress(1)), StringComparison.Ordinal);
    }

    /// <summary>
    /// With forceRelay false the port opens on hosting and closes on ServerStop; with true it stays
    /// closed throughout. That is why the value expected after hosting is the negation of the
    /// parameter.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDirectPortListensOnlyWhileHostingARoomThatOffersDirectConnections(bool forceRelay)
    {
        using var relay = RelayWorlds.Start();
        var port = RelayWorlds.FreeUdpPort();
        var host = relay.AddPeer("host", port, t => t.forceRelayTraffic = forceRelay);
        var direct = host.Direct!;

        // In the lobby, connected and authenticated to the relay: nothing listens.
        Assert.False(host.Run(direct.ServerActive));

        host.Host();
        Assert.Equal(!forceRelay, host.Run(direct.ServerActive));

        host.Run(() => host.Transport.ServerStop());
        Assert.False(host.Run(direct.ServerActive));
    }

    [Fact]
    public void RelayMembersAndDirectClientsDrawIdsFromOneCounter()
    {
        using var relay = RelayWorlds.Start();
        var port = RelayWorlds.FreeUdpPort();
        var host = relay.AddPeer("host", port);
        // A peer added without a port joins through the relay, as the maps checked at the end
        // confirm.
        var first = relay.AddPeer("relay member");
        var direct = relay.AddPeer("direct member", port);
        var third = relay.AddPeer("another relay member");
        var room = host.Host().ToString(CultureInfo.InvariantCulture);

        first.Run(() => first.Transport.ClientConnect(room));
        // Each join is awaited before the next begins, because ids follow the order in which the
        // host sees the members. Started together, the three could get 1, 2 and 3 in another
        // order.
        relay.StepUntil(() => host.Events.Count == 1);
        direct.Run(() => direct.Transport.ClientConnect(room));
        relay.StepUntil(() => host.Events.Count == 2 && direct.Transport.directConnected);
        third.Run(() => third.Transport.ClientConnect(room));
        relay.StepUntil(() => host.Events.Count == 3);

        Assert.Equal(["server-connected 1", "server-connected 2", "server-connected 3"], host.Events);
        // The direct client holds 2 while the relay members hold 1 and 3. With a counter for each
        // map the direct client would have been 1 as well, and the two ids would clash at the
        // host.
        Assert.True(host.Transport.connectedDirectClients.TryGetBySecond(2, out _));
        Assert.True(host.Transport.connectedRelayClients.TryGetBySecond(1, out _));
        Assert.True(host.Transport.connectedRelayClients.TryGetBySecond(3, out _));
    }

    [Fact]
    public void KickingADirectClientEndsItsMembershipOnBothSides()
    {
        using var relay = RelayWorlds.Start();
        var port = RelayWorlds.FreeUdpPort();
        var host = relay.AddPeer("host", port);
        var member = relay.AddPeer("member", port);
        var room = host.Host();
        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        // The kick names connection 1, which exists at the host only once its own event has been
        // raised, so waiting for the member alone would not be enough.
        relay.StepUntil(() => member.Transport.directConnected && host.Events.Contains("server-connected 1"));

        Assert.True(host.Run(() => host.Transport.TryServerDisconnect(1)));
        relay.StepUntil(() => member.Events.Contains("client-disconnected") && host.Events.Contains("server-disconnected 1"));

        Assert.True(host.Logged("Kicked direct connect client."));
        Assert.False(host.Transport.connectedDirectClients.TryGetBySecond(1, out _));
        // A kick ends the membership altogether: the member is no client any more, so it has not
        // gone over to a relay connection instead.
        Assert.False(member.Transport.isClient);
        Assert.False(member.Transport.ClientConnected());
    }

    [Fact]
    public void ARoomThatOffersNoDirectConnectionIsJoinedThroughTheRelayAndTheAttemptStops()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host", RelayWorlds.FreeUdpPort(), t => t.forceRelayTraffic = true);
        var member = relay.AddPeer("member", RelayWorlds.FreeUdpPort());
        var room = host.Host();
        Assert.False(host.Direct!.ServerActive());

        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        // Waiting for the end of the attempt, not for the join, lets a second join event show up
        // in the exact list compared below.
        relay.StepUntil(() => member.Logged(StopText), what: "the end of the attempt");

        Assert.Equal(["client-connected"], member.Events);
        Assert.False(member.Transport.directConnected);
    }

    [Fact]
    public void AHostWhoseDirectServerCannotListenOffersItsRoomThroughTheRelayOnly()
    {
        using var relay = RelayWorlds.Start();
        var port = RelayWorlds.FreeUdpPort();
        var host = relay.AddPeer("host", port);
        var member = relay.AddPeer("member", port);

        // No address to listen on at all (a taken port number alone makes it listen on another).
        host.Run(() => host.Direct!.BindAddress = "not an address");
        // The bad address has to be in place before this call, since hosting is what starts the
        // direct server. The room opens all the same, with a warning.
        var room = host.Host();

        Assert.False(host.Direct!.ServerActive());
        Assert.False(host.Logged("Direct Connect Server Created!"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogSeverity.Warning && e.Message.Contains("relay only", StringComparison.Ordinal));

        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        relay.StepUntil(() => member.Logged(StopText) && host.Events.Count > 0);
        Assert.Equal(["server-connected 1"], host.Events);
        Assert.True(host.Transport.connectedRelayClients.TryGetBySecond(1, out _));
    }

    [Fact]
    public void NoAddressInTimeFallsBackToTheRelayOnce()
    {
        using var relay = RelayWorlds.Start();
        var port = RelayWorlds.FreeUdpPort();
        var host = relay.AddPeer("host", port);

        // Less than one frame: the attempt gives up waiting for the address at its first step.
        var member = relay.AddPeer("member", port, t => t.directConnectTimeout = 0.001f);
        var room = host.Host();
        // This frame between hosting and joining is all that sets the set-up apart from the next
        // test, where the address arrives in time. Keep it, or both tests take the same steps.
        relay.Step();

        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        relay.StepUntil(() => member.Events.Contains("client-connected") && host.Events.Count == 1);
        // Running on after the join gives a repeated fall-back the chance to appear, which the
        // exact count and event list below would then catch.
        relay.Settle();

        Assert.Equal(1, member.CountLogged(NoAddressText));
        Assert.False(member.Transport.directConnected);
        Assert.Equal(["server-connected 1"], host.Events);
        Assert.True(host.Transport.connectedRelayClients.TryGetBySecond(1, out _));
    }

    [Fact]
    public void ADirectConnectionMadeJustAsTheAttemptGivesUpLeavesOneMembership()
    {
        using var relay = RelayWorlds.Start();
        var port = RelayWorlds.FreeUdpPort();
        var host = relay.AddPeer("host", port);

        // The address arrives before the first frame ends and the direct time runs out one frame
        // later, while the direct connection is completing.
        var member = relay.AddPeer("member", port, t => t.directConnectTimeout = 0.001f);
        var room = host.Host();

        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        relay.StepUntil(() => member.Events.Contains("client-connected") && host.Events.Count > 0);
        // The abandoned direct connection may still open and close after the join is reported, so
        // these frames let it finish before anything is counted.
        relay.Settle(60);

        // The host may have seen the abandoned direct connection open and close again; one stays.
        Assert.Equal(["client-connected"], member.Events);
        Assert.True(member.Transport.isClient);
        // Ids may differ between the two connections, so events are counted by prefix. If the host
        // saw both roads, 2 opened less 1 closed gives 1; if it saw only the relay join, 1 less 0
        // gives the same.
        var opened = host.Events.Count(e => e.StartsWith("server-connected", StringComparison.Ordinal));
        var closed = host.Events.Count(e => e.StartsWith("server-disconnected", StringComparison.Ordinal));
        Assert.Equal(1, opened - closed);
    }

    [Fact]
    public void ADirectConnectionNotMadeInTimeFallsBackToTheRelay()
    {
        // A relay that introduces nobody: the member knows only the address, at its own port number.
        using var relay = RelayWorlds.Start(o => o.NatIntroductions = false);
        var host = relay.AddPeer("host", RelayWorlds.FreeUdpPort());

        // The member looks for the host's direct server on a port where nothing listens.
        var member = relay.AddPeer("member", RelayWorlds.FreeUdpPort(), t => t.directConnectTimeout = 0.5f);
        var room = host.Host();

        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        relay.StepUntil(() => member.Events.Contains("client-connected") && host.Events.Count > 0, what: "the join through the relay");

        // The member did get an address here and only the connection failed, hence this text and
        // not the one for a missing address.
        Assert.True(member.Logged(FailedText));
        Assert.False(member.Transport.directConnected);
        Assert.Equal(["client-connected"], member.Events);
        Assert.Equal(["server-connected 1"], host.Events);
        Assert.True(host.Transport.connectedRelayClients.TryGetBySecond(1, out _));
    }

    [Fact]
    public void WithATimeOfZeroTheAttemptFallsBackAtOnce()
    {
        using var relay = RelayWorlds.Start();
        var port = RelayWorlds.FreeUdpPort();
        var host = relay.AddPeer("host", port);
        var member = relay.AddPeer("member", port, t => t.directConnectTimeout = 0f);
        var room = host.Host();

        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        member.StepUntil(() => member.Logged(FailedText), what: "the fall-back");

        Assert.True(member.Logged("Received server connection info, attempting direct connection to ..."));
        // The fall-back line is logged before the relay join has gone through, so the join needs a
        // wait of its own on both sides.
        relay.StepUntil(() => member.Events.Contains("client-connected") && host.Events.Count > 0);
        Assert.False(member.Transport.directConnected);
        Assert.Equal(["server-connected 1"], host.Events);
    }

    [Fact]
    public void LeavingDuringTheAttemptSendsNoFallbackJoin()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host", RelayWorlds.FreeUdpPort());
        var member = relay.AddPeer("member", RelayWorlds.FreeUdpPort(), t => t.directConnectTimeout = 0.3f);
        var room = host.Host();

        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        // Leaving has to fall inside the attempt, so the test waits for the line that marks its
        // start. Only the beginning is matched, because the address follows it.
        relay.StepUntil(() => member.Log.Entries.Any(e => e.Message.StartsWith("Received server connection info", StringComparison.Ordinal)));
        member.Run(() => member.Transport.ClientDisconnect());
        // These frames must outlast the 0.3 seconds of the direct time; otherwise a fall-back
        // still pending would go unnoticed by the checks below.
        relay.Step(90);

        Assert.False(member.Logged(FailedText));
        Assert.False(member.Logged(NoAddressText));
        Assert.Empty(host.Events);
        // One player is the host alone, so the relay has not counted the member that left either.
        Assert.Equal(1, Assert.Single(member.Run(() => RoomList(relay, member))).currentPlayers);
    }

    [Fact]
    public void AModuleWithoutAUsableTransportSaysSoAndStaysUnwired()
    {
        var world = new World("module", 1);
        // Capturing starts before the components are built, since the warnings come from their
        // start-up.
        using var log = world.Log.Capture();
        using (world.Enter())
        using (world.BeginConstruction())
        {
            var gameObject = new GameObject(world, "Network");
            var relay = gameObject.AddComponent<RelayTransport>();
            // No relay runs in this test, so the transport must not try to connect when it wakes.
            relay.connectToRelayOnAwake = false;
            gameObject.AddComponent<DirectConnectModule>();
            var second = new GameObject(world, "Other");
            var other = second.AddComponent<RelayTransport>();
            other.connectToRelayOnAwake = false;
            second.AddComponent<DirectConnectModule>().directConnectTransport = other;
        }

        // The first warning belongs to the module that was given no transport, the second to the
        // one that was given the relay transport itself.
        Assert.True(log.Contains(LogSeverity.Warning, "Direct Connect Transport is null!"));
        Assert.True(log.Contains(LogSeverity.Warning, "Direct Connect Transport Cannot be the relay, silly. :P"));
    }

    [Fact]
    public void ADisabledModuleStaysUnwiredWhenEnabledAgain()
    {
        var world = new World("module", 1);
        LiteNetTransport direct;
        DirectConnectModule module;
        using (world.Enter())
        using (world.BeginConstruction())
        {
            var gameObject = new GameObject(world, "Network");
            gameObject.AddComponent<RelayTransport>().connectToRelayOnAwake = false;
            direct = gameObject.AddComponent<LiteNetTransport>();
            module = gameObject.AddComponent<DirectConnectModule>();
            module.directConnectTransport = direct;
        }

        // Shows that the module was wired to begin with; without this the null checks below would
        // prove nothing about disabling it.
        Assert.NotNull(direct.OnServerConnected);
        using (world.Enter())
        {
            module.Enabled = false;
            module.Enabled = true;
        }

        // Disabling takes the handlers off the transport and enabling does not put them back, on
        // the server side or the client side.
        Assert.Null(direct.OnServerConnected);
        Assert.Null(direct.OnClientDisconnected);
    }

    /// <summary>
    /// Asks the relay for its rooms and steps until the answer has come. The handler is attached
    /// before the request so that the update cannot be missed, and the list is read only after it.
    /// </summary>
    private static List<RelayServerInfo> RoomList(RelayWorlds relay, RelayPeer peer)
    {
        var updated = false;
        peer.Transport.serverListUpdated += () => updated = true;
        peer.Transport.RequestServerList();
        relay.StepUntil(() => updated, what: "the room list");
        return peer.Transport.relayServerList;
    }
}
