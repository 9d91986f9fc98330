/*
 * Drives a whole game from its start through the game-info download, with a real relay or a small
 * loopback HTTP server supplying the answer. A usable document sets the relay's address, port and
 * password on the transport, shows the news and starts the relay connection. Failures end on the
 * connecting panel: download and document errors with their own text, relay errors with one
 * general text. Most tests therefore step the game until that panel is active and then compare its
 * text, the transport's settings and the relay client's state.
 */
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Messaging;
using Zentari.Tests.Support;

namespace Zentari.Game.Tests.Lobby;

/// <summary>The game-info download at the lobby's start: a file host that answers well, badly or not at all.</summary>
public sealed class GameInfoDownloadTests
{
    private const string Password = "s3cret-relay-word";

    [Fact]
    public async Task TheDocumentIsAppliedTheNewsShownAndTheRelayAuthenticatesThisGame()
    {
        await using var relay = await LobbyWorld.StartRelayAsync(Password, "Season two starts today");
        var game = new LobbyWorld("info-good", LobbyWorld.StartUrlOf(relay), "zentari");

        Assert.True(game.WaitUntilReady(), game.Output());

        Assert.Equal("127.0.0.1", game.Transport.relayIP);
        Assert.Equal(relay.Port, game.Transport.relayPort);
        Assert.Equal(Password, game.Transport.relayPassword);
        Assert.True(game.Transport.isAuthenticated);
        Assert.Equal("Season two starts today", game.Run(() => game.Downloader.newsText!.Text));
        Assert.False(game.Lobby.connectingPanel!.ActiveSelf);
        Assert.Null(game.Downloader.Failure);
        // The password has to reach the transport without appearing in a log line.
        Assert.DoesNotContain(game.Lines.Entries, e => e.Message.Contains(Password, StringComparison.Ordinal));
    }

    [Fact]
    public void AnHttpErrorIsShownOnTheConnectingPanelAndItsCancelButtonOnlyClosesIt()
    {
        using var host = LoopbackHttpServer.Answering("HTTP/1.1 404 Not Found", "missing");
        var game = new LobbyWorld("info-404", host.Url(LobbyWorld.DocumentPath), "zentari");
        // Taken before the test steps the game, so it holds the settings from before any answer
        // was handled.
        var before = (game.Transport.relayIP, game.Transport.relayPort, game.Transport.relayPassword);

        Assert.True(game.StepUntil(() => game.Lobby.connectingPanel!.ActiveSelf), game.Output());

        Assert.Equal("Error Found: HTTP/1.1 404 Not Found. Please restart the game.", game.Lobby.connectingText!.Text);
        Assert.Equal(before, (game.Transport.relayIP, game.Transport.relayPort, game.Transport.relayPassword));
        // A failed download must not lead to a connection attempt with the old settings.
        Assert.Equal(ConnectionState.Disconnected, game.Lobby.relayClient!.ConnectionState);
        game.Run(() => game.Lobby.connectingCancelButton!.Click());
        Assert.False(game.Lobby.connectingPanel!.ActiveSelf);
        // Still disconnected after the click: the button closes the panel and neither retries nor
        // connects.
        Assert.Equal(ConnectionState.Disconnected, game.Lobby.relayClient.ConnectionState);
    }

    [Fact]
    public void AnEmptyIdStillSendsTheRequestToTheBarePrefix()
    {
        using var host = LoopbackHttpServer.Answering("HTTP/1.1 404 Not Found", "missing");
        var game = new LobbyWorld("info-empty-id", host.Url(LobbyWorld.DocumentPath), id: string.Empty);

        Assert.True(game.StepUntil(() => game.Lobby.connectingPanel!.ActiveSelf), game.Output());

        // The id is appended to the URL as it is, so an empty one leaves the query ending in
        // "id=", and exactly one request is sent.
        Assert.Equal(["GET /uc?export=download&id= HTTP/1.1"], host.Requests);
    }

    public static TheoryData<string, string?, ushort?, bool> Documents => new()
    {
        // body, relayIP then, relayPort then (null: unchanged), password and news applied
        { """{"relayIp":"127.0.0.9","relayPort":" 443 ","password":"pw","version":"99.1-unknown","news":"hi","extra":{"a":[1]}}""", "127.0.0.9", 443, true },
        { """{"relayIp":"127.0.0.9","relayPort":"65536","password":"pw","news":"hi"}""", "127.0.0.9", null, false },
        { """{"relayIp":"127.0.0.9","relayPort":"-1","password":"pw","news":"hi"}""", "127.0.0.9", null, false },
        { """{"relayIp":"127.0.0.9","relayPort":"4x","password":"pw","news":"hi"}""", "127.0.0.9", null, false },
        { """{"relayIp":"127.0.0.9","password":"pw","news":"hi"}""", "127.0.0.9", null, false },
        { """{"relayIp":"127.0.0.9","relayPort":4296,"password":"pw"}""", null, null, false },
        { """{"RelayIp":"127.0.0.9","RELAYPORT":"1","Password":"pw","News":"hi"}""", null, null, false },
        { """{"relayIp":"127.0.0.9","relayPort":"1","Password":"pw","NEWS":"hi"}""", "127.0.0.9", 1, true },
        { "<html>Not found</html>", null, null, false },
        { "[]", null, null, false },
        { "", null, null, false },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void EachDocumentIsAppliedAsFarAsItIsUsableAndNothingElseChanges(string body, string? relayIp, ushort? relayPort, bool applied)
    {
        using var host = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", body);
        var game = new LobbyWorld("info-table", host.Url(LobbyWorld.DocumentPath), "zentari");
        // Rows that are applied go on to connect to an address without a relay; the short time-out
        // keeps them quick.
        GiveUpConnectingSoon(game);
        var before = (game.Transport.relayIP, game.Transport.relayPort, game.Transport.relayPassword);
        // A marker text tells news left alone from news replaced by an empty string.
        game.Run(() => game.Downloader.newsText!.Text = "old news");

        // IsRunning alone could be false before the download has begun, so the request must have
        // been received too.
        Assert.True(game.StepUntil(() => !game.Downloader.IsRunning && host.Requests.Count == 1), game.Output());
        game.Step(2);

        // A null in the table means unchanged, so the expected value falls back to the one noted
        // before.
        Assert.Equal(relayIp ?? before.relayIP, game.Transport.relayIP);
        Assert.Equal(relayPort ?? before.relayPort, game.Transport.relayPort);
        var news = game.Run(() => game.Downloader.newsText!.Text);
        if (applied)
        {
            // Names that differ in case are not recognised: a missing password or news is applied as missing.
            Assert.Equal(body.Contains("\"password\"", StringComparison.Ordinal) ? "pw" : null, game.Transport.relayPassword);
            // Missing news clears the text to an empty string, while a missing password becomes
            // null.
            Assert.Equal(body.Contains("\"news\"", StringComparison.Ordinal) ? "hi" : string.Empty, news);
            Assert.Null(game.Downloader.Failure);

            // The connection was asked for; nothing listens at that address, so the relay error shows.
            Assert.True(game.StepUntil(() => game.Lobby.connectingPanel!.ActiveSelf), game.Output());
            Assert.Equal("Error while connecting to relay server", game.Lobby.connectingText!.Text);
        }
        else
        {
            Assert.Equal(before.relayPassword, game.Transport.relayPassword);
            Assert.Equal("old news", news);
            Assert.NotNull(game.Downloader.Failure);
            // Even where the address was already taken over, as with port "4x", no connection may
            // be started.
            Assert.Equal(ConnectionState.Disconnected, game.Lobby.relayClient!.ConnectionState);

            // A document that cannot be used says why on the panel.
            Assert.True(game.Lobby.connectingPanel!.ActiveSelf);
            Assert.Equal(game.Downloader.Failure, game.Lobby.connectingText!.Text);
        }

        // Two letters could turn up inside an ordinary word, so the search is for the password in
        // quotes or after a colon.
        Assert.DoesNotContain(game.Lines.Entries, e => e.Message.Contains("\"pw\"", StringComparison.Ordinal) || e.Message.Contains(": pw", StringComparison.Ordinal));
    }

    [Fact]
    public void AHugeBodyIsRefusedLikeAnyDownloadErrorWithNothingApplied()
    {
        // The document is well formed and names a usable port, so its size is the one reason left
        // to refuse it.
        var body = $$"""{"relayIp":"127.0.0.9","relayPort":"1","news":"{{new string('x', 200_000)}}"}""";
        using var host = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", body);
        var game = new LobbyWorld("info-huge", host.Url(LobbyWorld.DocumentPath), "zentari");
        var before = game.Transport.relayIP;

        Assert.True(game.StepUntil(() => game.Lobby.connectingPanel!.ActiveSelf), game.Output());

        Assert.StartsWith("Error Found: Response body larger than", game.Lobby.connectingText!.Text, StringComparison.Ordinal);
        Assert.Equal(before, game.Transport.relayIP);
    }

    [Fact]
    public void ADownloadThatTakesTooLongIsReportedLikeAnyDownloadError()
    {
        using var host = LoopbackHttpServer.NeverAnswering();
        var game = new LobbyWorld("info-slow", host.Url(LobbyWorld.DocumentPath), "zentari");
        // The running download is stopped first, so that it cannot report its own failure; the new
        // time-out must be in place before DownloadAgain.
        game.Run(() =>
        {
            // The download started with the default time-out; start one with a short one.
            game.Downloader.StopAllCoroutines();
            game.Downloader.timeoutSeconds = 0.5f;
        });
        game.Step(1);
        game.Run(game.Downloader.DownloadAgain);

        Assert.True(game.StepUntil(() => game.Lobby.connectingPanel!.ActiveSelf, 10), game.Output());

        Assert.Equal("Error Found: Request timed out after 0.5 s. Please restart the game.", game.Lobby.connectingText!.Text);
    }

    [Fact]
    public void ARelayHostNameThatCannotBeResolvedIsShownAsARelayError()
    {
        // The .invalid top-level domain is reserved and never resolves, so the test does not
        // depend on the network's DNS.
        using var host = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", """{"relayIp":"no-such-relay.invalid","relayPort":"4296","password":"pw","news":"hi"}""");
        var game = new LobbyWorld("info-unresolved", host.Url(LobbyWorld.DocumentPath), "zentari");

        Assert.True(game.StepUntil(() => game.Lobby.connectingPanel!.ActiveSelf, 20), game.Output());

        Assert.Equal("Error while connecting to relay server", game.Lobby.connectingText!.Text);
        // The panel keeps to the general text; the host name that failed is found in the
        // downloader's Failure.
        Assert.Contains("no-such-relay.invalid", game.Downloader.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void ADownloadErrorThenARelayErrorLeaveOnlyTheRelayHandlerOnTheCancelButton()
    {
        using var host = LoopbackHttpServer.Answering("HTTP/1.1 500 Internal Server Error", "missing");
        var game = new LobbyWorld("info-then-relay", host.Url(LobbyWorld.DocumentPath), "zentari");
        Assert.True(game.StepUntil(() => game.Lobby.connectingPanel!.ActiveSelf), game.Output());
        // This one handler is the download error's.
        Assert.Equal(1, game.Lobby.connectingCancelButton!.OnClick.RuntimeCount);

        game.Run(() => game.Lobby.OnRelayError("Error connecting to relay server"));

        Assert.Equal("Error while connecting to relay server", game.Lobby.connectingText!.Text);
        // Still one, so the relay error replaced the earlier handler; had it been added, the count
        // would be 2 and one click would run both.
        Assert.Equal(1, game.Lobby.connectingCancelButton.OnClick.RuntimeCount);
        game.Run(() => game.Lobby.connectingCancelButton.Click());
        Assert.False(game.Lobby.connectingPanel!.ActiveSelf);
        Assert.Equal(ConnectionState.Disconnected, game.Lobby.relayClient!.ConnectionState);
    }

    [Fact]
    public void ARelayThatRefusesTheConnectionShowsTheRelayErrorNotItsMessage()
    {
        // A relay address where nothing answers (a socket held for the test that never replies):
        // the native connection attempt fails.
        using var silent = LoopbackPorts.SilentUdp();
        using var host = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", $$"""{"relayIp":"127.0.0.1","relayPort":"{{silent.Port}}","password":"pw","news":"hi"}""");
        var game = new LobbyWorld("info-refused", host.Url(LobbyWorld.DocumentPath), "zentari");
        // Shortened before the game is stepped, so the time-out is in place when the document
        // arrives and the connection starts.
        GiveUpConnectingSoon(game);

        Assert.True(game.StepUntil(() => game.Lobby.connectingPanel!.ActiveSelf, 30), game.Output());

        Assert.Equal("Error while connecting to relay server", game.Lobby.connectingText!.Text);
    }

    // A relay that does not answer is given up after half a second instead of the usual wait:
    // what these tests look at is what the game shows then, not how long it waited.
    private static void GiveUpConnectingSoon(LobbyWorld game) =>
        game.Run(() => game.World.FindObjectOfType<RelayClientComponent>()!.Client.ConnectTimeout = TimeSpan.FromSeconds(0.5));
}
