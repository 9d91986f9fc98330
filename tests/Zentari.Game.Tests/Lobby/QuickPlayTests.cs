/*
 * Drives quick play through the lobby of a LobbyWorld game that is stepped by hand, and reads the
 * outcome from status texts, manager mode, relay state and log lines. Tests about rooms start a
 * relay in this process; the others point the game at a loopback HTTP server that answers 404, so
 * it gets no relay to connect to. An action goes through Run and its effects appear as frames are
 * stepped, so a test acts, steps until a condition holds, then asserts. Where two games share a
 * relay, StepAll steps both in one wait, and per-game statics such as the player count are read
 * inside the Run of the game meant.
 */
using Zentari.Engine;
using Zentari.Game.Hud;
using Zentari.Game.Lobby;
using Zentari.Game.Match;
using Zentari.Game.Relay;
using Zentari.Messaging;
using Zentari.Networking;
using Zentari.Tests.Support;

namespace Zentari.Game.Tests.Lobby;

/// <summary>Quick play through a real relay in this process, with games stepped in turn.</summary>
public sealed class QuickPlayTests
{
    /// <summary>
    /// Pins the pace of a quick play that ends in hosting: about 0.4 s of world time from the press
    /// to the connected text, then about 0.8 s more until the manager is a host. Changing either
    /// delay in the lobby breaks the ranges here.
    /// </summary>
    [Fact]
    public async Task WithAnEmptyListQuickPlayFindsNoRoomAndHostsWithTheStatusTextsAndWaits()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var game = new LobbyWorld("qp-empty", LobbyWorld.StartUrlOf(relay), "zentari");
        Assert.True(game.WaitUntilReady(), game.Output());
        Assert.Empty(game.Transport.relayServerList);

        var start = game.World.Time.Time;
        game.Run(game.Lobby.ConnectToRoom);
        Assert.Equal(ListServer.FindingRoomText, game.Lobby.statusText!.Text);

        Assert.True(game.StepUntil(() => game.Lobby.statusText!.Text == ListServer.ConnectedText));
        var connectedAt = game.World.Time.Time;
        // StepUntil sees a change only after a whole frame, so the text may be noticed up to one
        // frame late; the 0.001 on both sides absorbs float rounding.
        Assert.InRange(connectedAt - start, 0.4f - 0.001f, 0.4f + LobbyWorld.Frame + 0.001f);
        Assert.Equal(NetworkManagerMode.Offline, game.Manager.Mode);

        Assert.True(game.StepUntil(() => game.Manager.Mode == NetworkManagerMode.Host), game.Output());
        Assert.InRange(game.World.Time.Time - connectedAt, 0.8f - 0.001f, 0.8f + LobbyWorld.Frame + 0.001f);
        // Host mode comes before the relay has the room, so the room needs a wait of its own
        // instead of an assert straight after the mode.
        Assert.True(game.StepUntil(() => game.Transport.isConnected && relay.OpenRooms == 1), game.Output());
        Assert.False(game.Lobby.canvas!.ActiveSelf);
    }

    /// <summary>
    /// Each row is a flat array of triples. In [1, 4, 3, 0, 4, 9] both rooms have space and room 3
    /// wins by coming first, although room 9 is emptier. In [4, 4, 1, 0, 1, 65535] the full room 1
    /// is passed over, and the id taken is the largest a ushort holds.
    /// </summary>
    public static TheoryData<int[], string?> Lists => new()
    {
        // current, max, room id per room; the room joined (null: hosts)
        { [2, 2, 5, 10, 10, 6], null },
        { [3, 2, 7], "7" },
        { [1, 4, 3, 0, 4, 9], "3" },
        { [4, 4, 1, 0, 1, 65535], "65535" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public async Task QuickPlayJoinsTheFirstRoomThatIsNotFullOrHostsWhenAllAre(int[] rooms, string? joined)
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var game = new LobbyWorld("qp-list", LobbyWorld.StartUrlOf(relay), "zentari");
        Assert.True(game.WaitUntilReady(), game.Output());

        // The list as a room-list answer would have left it, walked as it stands. The lobby is
        // ready once its wait for the first list runs out, and a busy relay may answer after
        // that: the list set here would then be replaced by the relay's own, empty one.
        Assert.True(game.StepUntil(() => game.Lobby.RoomListsReceived > 0), game.Output());
        // With the refresh left on, quick play would ask the relay for its list first, and the
        // empty answer would replace the rooms set on the next line.
        game.Lobby.refreshOnQuickPlay = false;
        game.Transport.relayServerList = [.. rooms.Chunk(3).Select(r => new RelayServerInfo("room", r[0], r[1], (ushort)r[2], string.Empty))];
        game.Run(game.Lobby.ConnectToRoom);
        Assert.True(game.StepUntil(() => game.Lobby.statusText!.Text == ListServer.ConnectedText));

        if (joined is not null)
        {
            // The join starts the client in a frame of its own, which a busy machine may step later.
            // The rooms of this list are not on the relay, so its refusal may take the game on to
            // hosting within a frame or two: the start is read from the log, not from the mode.
            Assert.True(game.StepUntil(() => game.Output().Contains("Client connecting to", StringComparison.Ordinal)), game.Output());
            Assert.Contains($"Client connecting to \"{joined}\".", game.Output(), StringComparison.Ordinal);
            // Looks only at the log before the first connect line: hosting after a refused join is
            // allowed, hosting before the join is not.
            Assert.DoesNotContain("Server started", game.Output().Split("Client connecting to")[0], StringComparison.Ordinal);
            Assert.Same(game.Transport, game.Manager.Transport);
        }
        else
        {
            // The connected text comes before the choice takes effect, so the mode is still
            // Offline here and turns to Host only in later frames.
            Assert.Equal(NetworkManagerMode.Offline, game.Manager.Mode);
            Assert.True(game.StepUntil(() => game.Manager.Mode == NetworkManagerMode.Host), game.Output());
        }
    }

    /// <summary>
    /// The 404 makes the first start fail, which leaves the game in the lobby with no relay and an
    /// empty room list. Quick play then shows the disconnected text, one step later the finding
    /// text, and ends in a refused attempt to host.
    /// </summary>
    [Fact]
    public void WithTheRelayDisconnectedQuickPlaySaysSoForOneFrameThenGoesOnWithTheListItHas()
    {
        using var host = LoopbackHttpServer.Answering("HTTP/1.1 404 Not Found", "missing");
        var game = new LobbyWorld("qp-disconnected", host.Url(LobbyWorld.DocumentPath), "zentari");
        Assert.True(game.StepUntil(() => game.Lobby.connectingPanel!.ActiveSelf));
        // The panel has to be closed here, because the wait further down takes its being active as
        // the sign of the new failure.
        game.Run(() => game.Lobby.connectingCancelButton!.Click());
        // With a downloader present, quick play without a relay would download the game info and
        // connect again; taking it away makes the lobby go on with the list it has.
        game.Lobby.textDownloader = null;

        game.Run(game.Lobby.ConnectToRoom);
        Assert.Equal(ListServer.DisconnectedText, game.Lobby.statusText!.Text);
        game.Step();
        Assert.Equal(ListServer.FindingRoomText, game.Lobby.statusText.Text);

        // The empty list hosts, which the relay transport refuses without a relay: the panel says why.
        Assert.True(game.StepUntil(() => game.Lobby.connectingPanel!.ActiveSelf), game.Output());
        Assert.Equal("Not connected to the relay.", game.Lobby.connectingText!.Text);
        Assert.Equal(NetworkManagerMode.Offline, game.Manager.Mode);
        Assert.True(game.Lobby.canvas!.ActiveSelf);
    }

    /// <summary>
    /// With an interval of 10 and 3 s since start, the second request falls at 3 + 10 = 13 s and
    /// the third at 23 s, so the counts are read just before and after each: 1 at 12.9, 2 at 13.1,
    /// 2 at 22.9, 3 at 23.1. An interval of zero or less turns the repeats off, leaving the one
    /// request from creation even after 30 s.
    /// </summary>
    [Theory]
    [InlineData(10, 3.0, new[] { 0f, 12.9f, 13.1f, 22.9f, 23.1f }, new[] { 1, 1, 2, 2, 3 })]
    [InlineData(0, 3.0, new[] { 0f, 30f }, new[] { 1, 1 })]
    [InlineData(-5, 3.0, new[] { 0f, 30f }, new[] { 1, 1 })]
    public void TheRoomListIsAskedForAtCreationAndThenAfterTheTimeSinceStartPlusOneIntervalThenEveryInterval(int interval, double secondsSinceStart, float[] times, int[] requests)
    {
        using var host = LoopbackHttpServer.Answering("HTTP/1.1 404 Not Found", "missing");
        var game = new LobbyWorld("qp-refresh", host.Url(LobbyWorld.DocumentPath), "zentari");
        var counted = 0;
        // Interval, clock and counter are set before the test steps its first frame, so the
        // schedule is worked out from these values and the request at creation is counted.
        game.Lobby.refreshInterval = interval;
        game.World.Time.RealtimeSource = () => secondsSinceStart;
        game.Run(() => RelayTransport.OnGettingList += _ => counted++);

        for (var i = 0; i < times.Length; i++)
        {
            while (game.World.Time.Time < times[i])
            {
                game.World.Step(LobbyWorld.Frame);
            }

            // The first time is 0, for which the loop above need not step at all; this frame gives
            // the lobby the chance to make its first request.
            if (i == 0)
            {
                game.World.Step(LobbyWorld.Frame);
            }

            Assert.True(requests[i] == counted, $"at {times[i]} s: {counted} requests, expected {requests[i]}");
        }
    }

    [Fact]
    public void TheRefreshKeyAsksForAFreshList()
    {
        using var host = LoopbackHttpServer.Answering("HTTP/1.1 404 Not Found", "missing");
        var game = new LobbyWorld("qp-key", host.Url(LobbyWorld.DocumentPath), "zentari");
        var counted = 0;
        game.Lobby.refreshKey = Key.F5;
        game.Run(() => RelayTransport.OnGettingList += _ => counted++);
        game.Step();
        // Taken after one step, so that the request made at creation is not mistaken for the
        // key's.
        var before = counted;

        game.World.Input.SetKey(Key.F5, true);
        game.World.Step(LobbyWorld.Frame);

        Assert.Equal(before + 1, counted);
    }

    /// <summary>
    /// DisconnectFromRoom must leave a server without a local player running: the mode is
    /// ServerOnly before and after, and the test stops the server itself.
    /// </summary>
    [Fact]
    public void LeavingTheRoomWhileOnlyAServerRunsChangesNothing()
    {
        using var host = LoopbackHttpServer.Answering("HTTP/1.1 404 Not Found", "missing");
        var game = new LobbyWorld("qp-server-only", host.Url(LobbyWorld.DocumentPath), "zentari");
        game.Run(game.Manager.StartServer);
        game.Step(3);
        Assert.Equal(NetworkManagerMode.ServerOnly, game.Manager.Mode);

        game.Run(game.Lobby.DisconnectFromRoom);

        Assert.Equal(NetworkManagerMode.ServerOnly, game.Manager.Mode);
        game.Run(game.Manager.StopServer);
    }

    /// <summary>
    /// Follows one relay through a whole cycle: the first game hosts, the second joins, the member
    /// leaves, the host leaves, and the former member hosts. Leaving a room must end the match but
    /// not the relay connection, since the next quick play builds on it.
    /// </summary>
    [Fact]
    public async Task ASecondGameJoinsTheFirstOnesRoomAndLeavingReturnsToTheLobbyWithTheRelayStillConnected()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var first = new LobbyWorld("qp-first", LobbyWorld.StartUrlOf(relay), "zentari");
        Assert.True(first.WaitUntilReady(), first.Output());
        first.Run(first.Lobby.ConnectToRoom);
        Assert.True(first.StepUntil(() => first.Transport.isConnected && first.Manager.Mode == NetworkManagerMode.Host), first.Output());

        var second = new LobbyWorld("qp-second", LobbyWorld.StartUrlOf(relay), "zentari");
        var both = new[] { first, second };
        // The second game may press only once its list holds the first one's room. The first is
        // stepped along so that its side of the relay traffic keeps moving.
        Assert.True(LobbyWorld.StepAll(both, () => second.Lobby.IsReady && second.Transport.relayServerList.Count == 1), second.Output());
        second.Run(second.Lobby.ConnectToRoom);
        // The count is six in both games while both are in the room, and falls to five at the host
        // once the member has left; that drop is how the host's side of the leaving is checked
        // below.
        Assert.True(LobbyWorld.StepAll(both, () => second.Run(GameManager.GetPlayersCount) == 6 && first.Run(GameManager.GetPlayersCount) == 6), second.Output());
        Assert.False(second.Lobby.canvas!.ActiveSelf);
        // A room is joined by its relay id, written as text into the network address, so the
        // host's serverID has to come back here unchanged.
        Assert.Equal(first.Transport.serverID.ToString(System.Globalization.CultureInfo.InvariantCulture), second.Manager.NetworkAddress);

        // The member leaves through the HUD: back in the lobby, still on the relay, ready for the next quick play.
        second.Run(() => OfflineGameplayDependencies.singleton!.LeaveBtn());
        Assert.True(LobbyWorld.StepAll(both, () => second.Lobby.canvas!.ActiveSelf && first.Run(GameManager.GetPlayersCount) == 5), second.Output());
        Assert.Equal(NetworkManagerMode.Offline, second.Manager.Mode);
        Assert.Equal(string.Empty, second.Lobby.statusText!.Text);
        Assert.Equal(ConnectionState.Connected, second.Lobby.relayClient!.ConnectionState);
        Assert.True(second.Transport.isAuthenticated);

        // The host leaves too: its room closes, and the member's next quick play, on a fresh list, hosts.
        first.Run(() => OfflineGameplayDependencies.singleton!.LeaveBtn());
        Assert.True(LobbyWorld.StepAll(both, () => first.Lobby.canvas!.ActiveSelf && relay.OpenRooms == 0), first.Output());
        Assert.Equal(ConnectionState.Connected, first.Lobby.relayClient!.ConnectionState);
        // The closed room has to be gone from the member's list first, or quick play could start
        // from an entry whose room no longer exists.
        Assert.True(LobbyWorld.StepAll(both, () => second.Lobby.IsReady && second.Transport.relayServerList.Count == 0));
        second.Run(second.Lobby.ConnectToRoom);
        Assert.True(LobbyWorld.StepAll(both, () => second.Manager.Mode == NetworkManagerMode.Host && second.Transport.isConnected), second.Output());
    }

    /// <summary>
    /// Here refreshOnQuickPlay is left as it is, unlike in the list test above: the second game
    /// starts from an empty list, so it can find the room only through the list that quick play
    /// fetches for itself.
    /// </summary>
    [Fact]
    public async Task AGameWhoseListPredatesTheFirstOnesRoomStillJoinsIt()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var first = new LobbyWorld("qp-early-first", LobbyWorld.StartUrlOf(relay), "zentari");
        var second = new LobbyWorld("qp-early-second", LobbyWorld.StartUrlOf(relay), "zentari");
        var both = new[] { first, second };
        Assert.True(LobbyWorld.StepAll(both, () => first.Lobby.IsReady && second.Lobby.IsReady), second.Output());

        // Both games are in the lobby before either plays: the second's list has no room in it.
        first.Run(first.Lobby.ConnectToRoom);
        Assert.True(LobbyWorld.StepAll(both, () => first.Transport.isConnected && first.Manager.Mode == NetworkManagerMode.Host), first.Output());
        Assert.Empty(second.Transport.relayServerList);

        second.Run(second.Lobby.ConnectToRoom);
        Assert.True(LobbyWorld.StepAll(both, () => second.Manager.Mode == NetworkManagerMode.ClientOnly && second.Run(GameManager.GetPlayersCount) == 6), second.Output());
        Assert.Equal(first.Transport.serverID.ToString(System.Globalization.CultureInfo.InvariantCulture), second.Manager.NetworkAddress);
        // One open room shows that the second game joined and did not open a room of its own
        // beside the first.
        Assert.Equal(1, relay.OpenRooms);
    }

    [Fact]
    public async Task WhenTheRelayGoesAwayEveryoneIsBackInTheLobbyWithTheReasonAndTheNextQuickPlayStartsUpAgain()
    {
        // Held without "await using", because the test disposes this relay halfway through to cut
        // both games off.
        var relay = await LobbyWorld.StartRelayAsync();
        // Read while the relay runs: the games keep their start URL, so the later relay must
        // listen on the same port to be found.
        var port = relay.Port;
        var first = new LobbyWorld("qp-lost-host", LobbyWorld.StartUrlOf(relay), "zentari");
        var second = new LobbyWorld("qp-lost-member", LobbyWorld.StartUrlOf(relay), "zentari");
        var both = new[] { first, second };
        Assert.True(LobbyWorld.StepAll(both, () => first.Lobby.IsReady && second.Lobby.IsReady), first.Output());
        first.Run(first.Lobby.ConnectToRoom);
        Assert.True(LobbyWorld.StepAll(both, () => first.Transport.isConnected && first.Manager.Mode == NetworkManagerMode.Host), first.Output());
        second.Run(second.Lobby.RequestServersList);
        Assert.True(LobbyWorld.StepAll(both, () => second.Transport.relayServerList.Count == 1));
        second.Run(second.Lobby.ConnectToRoom);
        Assert.True(LobbyWorld.StepAll(both, () => second.Run(GameManager.GetPlayersCount) == 6), second.Output());

        await relay.DisposeAsync();

        // Host and member notice the loss on their own, possibly in different frames, so the wait
        // is for both lobbies to be back.
        Assert.True(LobbyWorld.StepAll(both, () => first.Lobby.canvas!.ActiveSelf && second.Lobby.canvas!.ActiveSelf), first.Output() + "\n" + second.Output());
        foreach (var game in both)
        {
            Assert.Equal(NetworkManagerMode.Offline, game.Manager.Mode);
            Assert.True(game.Lobby.connectingPanel!.ActiveSelf);
            // Only the ending is fixed; the reason in front of it may differ between the host and
            // the member.
            Assert.EndsWith("Press QUICK PLAY to connect again.", game.Lobby.connectingText!.Text, StringComparison.Ordinal);
        }

        // A relay answers at the same place again; the member's next quick play downloads and connects anew.
        await using var again = await LobbyWorld.StartRelayAsync(port: port);
        // With the relay gone, this call starts the whole chain again: the disconnected text shows
        // and the panel closes at once, then come download, connection, an empty list and hosting.
        second.Run(second.Lobby.RefreshServersList);
        Assert.Equal(ListServer.DisconnectedText, second.Lobby.statusText!.Text);
        Assert.False(second.Lobby.connectingPanel!.ActiveSelf);
        Assert.True(second.StepUntil(() => second.Manager.Mode == NetworkManagerMode.Host && second.Transport.isConnected, 30), second.Output());
        // One download from the first start and one from this quick play; a third would mean that
        // the game retried by itself after the loss.
        Assert.Equal(2, second.Lines.Entries.Count(e => e.Message.StartsWith("Downloading the game info", StringComparison.Ordinal)));
        Assert.Equal(1, again.OpenRooms);
    }
}
