/*
 * Runs whole games against a relay in the same process and checks how rooms are created, listed,
 * joined by code or id, and rejoined after a lost connection. A test that goes online starts its
 * own relay and gets its games from Ready, which returns them once the lobby can be used. It then
 * acts on one game inside that game's Run and steps all of them with StepAll until the effect
 * shows. A game moves only while it is stepped, so one left out of the list stands still and
 * answers nothing.
 */
using System.Diagnostics;
using Zentari.Engine;
using Zentari.Game.Lobby;
using Zentari.Game.Match;
using Zentari.Game.Relay;
using Zentari.Messaging;
using Zentari.Networking;

namespace Zentari.Game.Tests.Lobby;

/// <summary>Rooms of one's own, join codes and the room browser, with whole games against a real relay in this process.</summary>
public sealed class OwnRoomTests
{
    /// <summary>
    /// Three games play the three roles: the host, a friend who is given the code, and a stranger
    /// who must neither see the room nor get in.
    /// </summary>
    [Fact]
    public async Task APrivateRoomIsJoinedWithItsCodeAndEveryoneInItKnowsTheNameAndTheCode()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var host = Ready("own-host", relay);
        var friend = Ready("own-friend", relay);
        var stranger = Ready("own-stranger", relay);

        // The outer spaces and the tab are there to be removed: "  Fox\tden  " has to reach both
        // games as "Foxden".
        Assert.True(host.Run(() => host.Lobby.CreateRoom("  Fox\tden  ", 4, isPrivate: true)), host.Output());

        // The room is confirmed while frames go on.
        Assert.True(LobbyWorld.StepAll([host, friend, stranger], () => host.Transport.isConnected), host.Output());
        // The code is read only after the relay has confirmed the room. The failure messages are
        // built after StepAll returns, so they hold the log of the whole wait.
        var code = host.Transport.roomCode;
        Assert.NotNull(code);
        Assert.Contains(host.Lines.Entries, e => e.Message == $"Room code: {code}");
        // The four seats include the host's own, which leaves three for connections.
        Assert.Equal(3, host.Manager.MaxConnections);

        // The code is retyped carelessly, with two lower-case letters and a space: ABCDEF would
        // become "ab CDEF" and must still open the room.
        Assert.True(friend.Run(() => friend.Lobby.JoinWithCode($"{code[..2].ToLowerInvariant()} {code[2..]}")), friend.Output());
        // A local player alone is not enough here; the wait also covers the room card with its
        // code, which the next lines read.
        Assert.True(LobbyWorld.StepAll([host, friend, stranger], () => friend.Run(() => GameManager.localPlayer is not null && RoomCard.singleton?.roomCode == code)), friend.Output());
        Assert.Equal("Foxden", friend.Run(() => RoomCard.singleton!.roomName));
        Assert.Equal(("Foxden", code), host.Run(() => (RoomCard.singleton!.roomName, RoomCard.singleton.roomCode)));

        // The code on the scoreboard and in the settings panel, and COPY puts it on the clipboard.
        var views = friend.Run(() => friend.World.FindObjectsOfType<Zentari.Game.Hud.RoomCodeView>(includeInactive: true));
        Assert.Equal(2, views.Length);
        // The views were searched for with inactive ones included, so they are switched on and
        // given two frames before their text is read.
        friend.Run(() => Array.ForEach(views, v => v.GameObject.SetActive(true)));
        friend.Step(2);
        Assert.All(views, v => Assert.Equal(code, v.ShownCode));
        friend.Run(views[0].CopyBtn);
        Assert.Equal(code, friend.World.Clipboard.GetText());
        Assert.Contains(host.Lines.Entries, e => e.Message == $"Room code: {code}");

        // The room is in nobody's list, and its id opens nothing.
        stranger.Run(stranger.Lobby.RequestServersList);
        Assert.True(LobbyWorld.StepAll([host, friend, stranger], () => stranger.Transport.relayRoomDirect.Count == 0 && stranger.Transport.relayServerList.Count == 0));
        Assert.Empty(stranger.Lobby.BrowserRows());
        // The test hands over the id that the list withheld, so the failure shows that joining by
        // id is refused, not just that the room was hard to find.
        stranger.Run(() => stranger.Lobby.JoinRoom(host.Transport.serverID));
        Assert.True(LobbyWorld.StepAll([host, friend, stranger], () => stranger.Lobby.LastFailure is not null), stranger.Output());
        Assert.False(stranger.Run(() => NetworkClient.IsConnected));
    }

    /// <summary>
    /// Three games host, the joiner fills Alpha, and the browser looks on. Gamma with 1 of 3 seats
    /// taken must come before Alpha with 2 of 2, and Hidden must not appear.
    /// </summary>
    [Fact]
    public async Task TheBrowserListsListedRoomsWithFreeSeatsFirstAndFullOnesLast()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var alpha = Ready("browse-alpha", relay);
        var hidden = Ready("browse-hidden", relay);
        var gamma = Ready("browse-gamma", relay);
        var joiner = Ready("browse-joiner", relay);
        var browser = Ready("browse-browser", relay);
        LobbyWorld[] all = [alpha, hidden, gamma, joiner, browser];

        Assert.True(alpha.Run(() => alpha.Lobby.CreateRoom("Alpha", 2, isPrivate: false)));
        Assert.True(hidden.Run(() => hidden.Lobby.CreateRoom("Hidden", 5, isPrivate: true)));
        // The empty name is deliberate: the row is expected to read "Player's room", the default
        // for a player without a name.
        Assert.True(gamma.Run(() => gamma.Lobby.CreateRoom(string.Empty, 3, isPrivate: false)));
        Assert.True(LobbyWorld.StepAll(all, () => alpha.Transport.isConnected && hidden.Transport.isConnected && gamma.Transport.isConnected));
        Assert.True(joiner.Run(() => joiner.Lobby.JoinRoom(alpha.Transport.serverID)));
        Assert.True(LobbyWorld.StepAll(all, () => joiner.Run(() => GameManager.localPlayer is not null)), joiner.Output());

        browser.Run(browser.Lobby.RequestServersList);
        // The pattern matches exactly two rows in this order, so it holds only when the joiner is
        // counted in Alpha and the hidden room is absent.
        Assert.True(LobbyWorld.StepAll(all, () => browser.Lobby.BrowserRows() is [{ Players: 1 }, { Players: 2 }]), string.Join("; ", browser.Lobby.BrowserRows()));

        var rows = browser.Lobby.BrowserRows();
        Assert.Equal(
            [(gamma.Transport.serverID, "Player's room", 1, 3, false), (alpha.Transport.serverID, "Alpha", 2, 2, true)],
            rows.Select(r => (r.RoomId, r.Name, r.Players, r.MaxPlayers, r.IsFull)));

        // Games without a direct-connect module host relay-only rooms; the relay says so.
        Assert.All(rows, r => Assert.False(r.Direct));

        // The browser from the keyboard: Down onto the full room and Enter join nothing; Up and
        // Enter join the free one.
        var screens = browser.Lobby.canvas!.GetComponent<RoomScreens>()!;
        browser.Run(screens.OpenRooms);
        Assert.True(LobbyWorld.StepAll(all, () => screens.ShownRows.Count == 2));
        // Down moves the selection to index 1, the full Alpha. Enter there must start no network,
        // and must not fall through to the main screen, where it would run quick play.
        Press(browser, Key.Down);
        Assert.Equal(1, screens.SelectedRow);
        Press(browser, Key.Enter);
        Assert.False(browser.Manager.IsNetworkActive);
        Assert.Equal(0, browser.Lobby.QuickPlayRuns);
        Press(browser, Key.Up);
        Press(browser, Key.Enter);
        Assert.True(LobbyWorld.StepAll(all, () => browser.Run(() => GameManager.localPlayer is not null)), browser.Output());
        // A member's network address is the room's id written as text, which tells that the row
        // joined was Gamma.
        Assert.Equal(gamma.Transport.serverID.ToString(System.Globalization.CultureInfo.InvariantCulture), browser.Manager.NetworkAddress);
        Assert.False(screens.AnyOpen);
        Assert.Equal(0, browser.Lobby.QuickPlayRuns);
    }

    [Fact]
    public async Task AnEmptyBrowserSaysHowToStart()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var browser = Ready("browse-empty", relay);
        var screens = browser.Lobby.canvas!.GetComponent<RoomScreens>()!;

        browser.Run(screens.OpenRooms);
        browser.Step(30);

        Assert.True(screens.emptyText!.GameObject.ActiveSelf);
        Assert.Equal(ListServer.NoRoomsText, screens.emptyText.Text);
        // An index of -1 stands for no selected row, the only possible answer while the list is
        // empty.
        Assert.Equal(-1, screens.SelectedRow);
        Press(browser, Key.Escape);
        Assert.False(screens.AnyOpen);
        Assert.Equal(0, browser.Lobby.QuickPlayRuns);
    }

    /// <summary>
    /// The score of 15 is the mark that tells a restored player from a new one. The host sets it,
    /// the member sees it, the connection is cut, and the member must return with the same score
    /// and name.
    /// </summary>
    [Fact]
    public async Task AMemberWhoseRelayConnectionDropsJoinsAgainByItselfAndKeepsItsScore()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var host = Ready("drop-host", relay);
        var member = Ready("drop-member", relay);
        LobbyWorld[] both = [host, member];
        Assert.True(host.Run(() => host.Lobby.CreateRoom("Den", 4, isPrivate: true)));
        // This waits for the code itself, not just the connection, because the member's join needs
        // it next.
        Assert.True(LobbyWorld.StepAll(both, () => host.Transport.roomCode is not null));
        Assert.True(member.Run(() => member.Lobby.JoinWithCode(host.Transport.roomCode)), member.Output() + "\nhost:\n" + host.Output());
        // The wait also covers the rejoin ticket held for this room, so that the connection is not
        // cut before the member has one.
        Assert.True(LobbyWorld.StepAll(both, () => member.Run(() => GameManager.localPlayer is not null && RejoinTickets.Of(member.World).HeldFor(member.Manager.NetworkAddress) is not null)), member.Output());
        // The member's name reaches the host a little after its player does.
        string? MemberName() => member.Run(() => GameManager.localPlayer!.pName);
        Assert.True(LobbyWorld.StepAll(both, () => host.Run(() => GameManager.GetAllPlayers().Any(p => p.pName == MemberName()))), member.Output() + "\nhost:\n" + host.Output());
        // MemberName asks the game anew at each call. The name is fixed here so that the player
        // who returns is compared with the one who left.
        var name = MemberName();
        host.Run(() => GameManager.GetAllPlayers().Single(p => p.pName == name).score = 15);
        Assert.True(LobbyWorld.StepAll(both, () => member.Run(() => GameManager.localPlayer!.score) == 15));

        // The member's road to the relay ends: the relay lets it go and the host holds its seat.
        var rejoiner = member.Manager.GetComponent<Rejoiner>()!;
        // Only the relay client is cut, without DisconnectFromRoom, so the game takes it for a
        // lost connection and starts to rejoin.
        member.Run(() => member.Lobby.relayClient!.Disconnect());
        Assert.True(LobbyWorld.StepAll(both, () => rejoiner.IsReconnecting), member.Output());
        Assert.Equal(Rejoiner.ReconnectingText, member.Lobby.connectingText!.Text);
        Assert.True(member.Lobby.connectingPanel!.ActiveSelf);

        Assert.True(LobbyWorld.StepAll(both, () => !rejoiner.IsReconnecting && member.Run(() => GameManager.localPlayer is { score: 15 } local && local.pName == name)), member.Output() + "\nhost:\n" + host.Output());
        Assert.Equal(name, member.Run(() => GameManager.localPlayer!.pName));
        Assert.Equal(1, member.Run(() => RejoinTickets.Of(member.World).Rejoined));
        Assert.False(member.Lobby.connectingPanel.ActiveSelf);
        Assert.Contains(member.Lines.Entries, e => e.Message.StartsWith("Back in the room ", StringComparison.Ordinal));
        // Exactly one player may bear the name on the host: a second would mean that the old copy
        // stayed beside the returned one.
        Assert.True(LobbyWorld.StepAll(both, () => host.Run(GameManager.GetAllPlayers).Count(p => p.pName == name) == 1), host.Output());
    }

    /// <summary>
    /// Two ways to end a membership for good: cancelling while a rejoin is under way, and leaving
    /// on purpose. After either, the member must stay out.
    /// </summary>
    [Fact]
    public async Task CancelWhileReconnectingStopsAndAMemberThatLeftOnPurposeIsNotBroughtBack()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var host = Ready("cancel-host", relay);
        var member = Ready("cancel-member", relay);
        LobbyWorld[] both = [host, member];
        Assert.True(host.Run(() => host.Lobby.CreateRoom("Den", 4, isPrivate: false)));
        Assert.True(LobbyWorld.StepAll(both, () => host.Transport.isConnected));
        Assert.True(member.Run(() => member.Lobby.JoinRoom(host.Transport.serverID)));
        Assert.True(LobbyWorld.StepAll(both, () => member.Run(() => GameManager.localPlayer is not null && RejoinTickets.Of(member.World).HeldFor(member.Manager.NetworkAddress) is not null)), member.Output() + "\nhost:\n" + host.Output());
        var rejoiner = member.Manager.GetComponent<Rejoiner>()!;

        member.Run(() => member.Lobby.relayClient!.Disconnect());
        Assert.True(LobbyWorld.StepAll(both, () => rejoiner.IsReconnecting));
        member.Run(() => member.Lobby.connectingCancelButton!.Click());
        // Thirty frames are half a second of game time, in which an attempt that outlived the
        // cancel could show itself.
        member.Step(30);

        Assert.False(rejoiner.IsReconnecting);
        Assert.False(member.Manager.IsNetworkActive);
        // Cancelling also gives up the ticket, which is looked up by the room's id as text.
        Assert.Null(member.Run(() => RejoinTickets.Of(member.World).HeldFor(host.Transport.serverID.ToString(System.Globalization.CultureInfo.InvariantCulture))));

        // Back in through the browser's road, then out on purpose: the host holds nothing, and the
        // member does not come back by itself.
        Assert.True(LobbyWorld.StepAll(both, () => member.Transport.isAuthenticated));
        // The earlier cut took the relay connection too, so the member had to be authenticated
        // again before this join could be accepted.
        Assert.True(member.Run(() => member.Lobby.JoinRoom(host.Transport.serverID)));
        Assert.True(LobbyWorld.StepAll(both, () => member.Run(() => GameManager.localPlayer is not null && RejoinTickets.Of(member.World).HeldFor(member.Manager.NetworkAddress) is not null)), member.Output());
        member.Run(member.Lobby.DisconnectFromRoom);
        // The host's log line is the sign that the departure arrived as a deliberate one; only
        // then is it worth watching that the member stays away.
        Assert.True(LobbyWorld.StepAll(both, () => host.Lines.Entries.Any(e => e.Message.Contains("leaves on purpose", StringComparison.Ordinal))), host.Output());
        member.Step(30);
        Assert.False(rejoiner.IsReconnecting);

        // Only the seat of the first membership, which dropped, is held (until it runs out).
        Assert.Single(host.Run(() => SeatKeeper.Of(host.World).Held));
    }

    /// <summary>
    /// The number counts the host's own seat, so 1 would leave no seat for anybody else; 0 and -5
    /// lie below that, and 11 is too many.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-5)]
    public async Task AMaximumOutOfRangeIsRefusedWithAMessageAndHostsNothing(int players)
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var game = Ready("own-range", relay);

        // The refusal comes from the call itself: no frame is stepped before the message and the
        // idle network are checked.
        Assert.False(game.Run(() => game.Lobby.CreateRoom("Den", players, isPrivate: false)));

        Assert.Equal(ListServer.MaxPlayersText, game.Lobby.LastFailure);
        Assert.False(game.Manager.IsNetworkActive);
    }

    /// <summary>
    /// No room is hosted in this test, so no code can match. Empty, blank, short, long and oddly
    /// spelled input must all end in the same message as a code that no room has.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("ABC")]
    [InlineData("ABCDEFGH")]
    [InlineData("OOOOOO")]
    [InlineData("111111")]
    [InlineData("%s%s%s")]
    [InlineData("../../x")]
    [InlineData("ZZZZZZ")]
    public async Task ACodeThatOpensNoRoomSaysSoAndNothingElseHappens(string typed)
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var game = Ready("own-code", relay);

        game.Run(() => game.Lobby.JoinWithCode(typed));
        // Both halves are needed: the failure must be reported and the network stopped again,
        // whether the code was refused at once or only after asking.
        Assert.True(game.StepUntil(() => game.Lobby.LastFailure is not null && !game.Manager.IsNetworkActive), game.Output());

        Assert.Equal(RelayTransport.NoRoomWithCodeText, game.Lobby.LastFailure);
        // One attempt is reported once, even if several steps of it fail.
        Assert.Equal(1, game.Lobby.FailureCount);
    }

    [Fact]
    public async Task WithARelayThatDoesNotKnowPrivateRoomsOnlyPublicRoomsAreOffered()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var game = Ready("own-old-relay", relay);

        // What a game sees of an older relay: it authenticated, and no offer of private rooms came.
        game.Transport.privateRoomsOffered = false;

        // Ready returns only after the offer has come, so the flag could be cleared only
        // afterwards; from here on, creating and joining private rooms must both be refused.
        Assert.False(game.Lobby.PrivateRoomsAvailable);
        Assert.False(game.Run(() => game.Lobby.CreateRoom("Den", 4, isPrivate: true)));
        Assert.Equal(RelayTransport.PrivateRoomsNeedNewerRelayText, game.Lobby.LastFailure);
        Assert.False(game.Run(() => game.Lobby.JoinWithCode("ABCDEF")));
        Assert.Equal(RelayTransport.PrivateRoomsNeedNewerRelayText, game.Lobby.LastFailure);
        // A public room still opens after the two refusals, which shows that they left nothing
        // behind to block it.
        Assert.True(game.Run(() => game.Lobby.CreateRoom("Den", 4, isPrivate: false)));
        Assert.Null(game.Transport.roomCode);
    }

    /// <summary>
    /// The long name has 32 characters and is expected without "'s room", which holds only while
    /// the limit is at most 32. A blank name counts as an empty one and gives "Player's room".
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann's room")]
    [InlineData("", "Player's room")]
    [InlineData("  ", "Player's room")]
    [InlineData("A very long player name indeed!!", "A very long player name indeed!!")]
    public void TheDefaultRoomNameIsThePlayersNameCutToTheLimit(string player, string expected)
    {
        var name = ListServer.DefaultRoomName(player);

        // The expected text is cut here by the same limit, so the cases need no change when a
        // smaller MaxLength is chosen.
        Assert.Equal(expected.Length > RoomName.MaxLength ? expected[..RoomName.MaxLength] : expected, name);
        Assert.True(name.Length <= RoomName.MaxLength);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so a repeated press is seen as new. Only
    /// this game is stepped; the others stand still until the next StepAll.
    /// </summary>
    private static void Press(LobbyWorld game, Key key)
    {
        game.World.Input.SetKey(key, true);
        game.Step();
        game.World.Input.SetKey(key, false);
        game.Step();
    }

    /// <summary>
    /// Readiness and the offer of private rooms are awaited separately, because a ready lobby may
    /// not have the offer yet. If either takes longer than 15 seconds the test fails here, with the
    /// game's log. Games made earlier are not stepped meanwhile.
    /// </summary>
    private static LobbyWorld Ready(string name, RelayServer.RelayServerHost relay)
    {
        var game = new LobbyWorld(name, LobbyWorld.StartUrlOf(relay), "zentari");
        Assert.True(game.WaitUntilReady(), game.Output());
        Assert.True(game.StepUntil(() => game.Lobby.PrivateRoomsAvailable), game.Output());
        return game;
    }
}
