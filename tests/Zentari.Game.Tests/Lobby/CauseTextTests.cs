using Zentari.Game.Relay;
using Zentari.Tests.Support;

namespace Zentari.Game.Tests.Lobby;

/// <summary>Each way online play fails shows its own cause on the lobby's panel, also at the next quick play, and in the log.</summary>
public sealed class CauseTextTests
{
    public static TheoryData<string, string> Documents => new()
    {
        // game-info body, the text the player reads
        { "<html>Not found</html>", "The game info from the server is damaged (it is not a JSON document), so the relay cannot be found. Try again later." },
        { """{"relayPort":"4296","password":"pw"}""", "The game info from the server names no relay, so online play cannot start. Try again later." },
        { """{"relayIp":"127.0.0.1","relayPort":"70000","password":"pw"}""", "The game info from the server gives no usable relay port, so online play cannot start. Try again later." },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void AnUnusableGameInfoDocumentNamesItsCauseAtStartAndAtQuickPlay(string body, string text)
    {
        using var host = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", body);
        var game = new LobbyWorld("cause-doc", host.Url(LobbyWorld.DocumentPath), "zentari");

        // The panel may first say that it is connecting; the cause follows once the download is in.
        bool ShowsTheCause() => game.Lobby.connectingPanel!.ActiveSelf && game.Lobby.connectingText!.Text == text;
        Assert.True(game.StepUntil(ShowsTheCause), $"the panel shows \"{game.Lobby.connectingText!.Text}\"\n{game.Output()}");
        game.Run(() => game.Lobby.connectingCancelButton!.Click());

        game.Run(game.Lobby.ConnectToRoom);
        Assert.True(game.StepUntil(ShowsTheCause), $"the panel shows \"{game.Lobby.connectingText!.Text}\"\n{game.Output()}");
        Assert.Contains(game.Lines.Entries, e => e.Message.Contains("game info from http://127.0.0.1:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AWrongRelayPasswordSaysSoAtStartAndAtQuickPlay()
    {
        // The relay lets the game with the wrong password go at its default time-out.
        await using var relay = await LobbyWorld.StartRelayAsync(password: "the right one", configure: o => o.AuthenticationTimeoutSeconds = new Zentari.RelayServer.RelayServerOptions().AuthenticationTimeoutSeconds);
        using var host = LoopbackHttpServer.Answering(
            "HTTP/1.1 200 OK",
            $$"""{"relayIp":"127.0.0.1","relayPort":"{{relay.Port}}","password":"a wrong one"}""");
        var game = new LobbyWorld("cause-password", host.Url(LobbyWorld.DocumentPath), "zentari");

        Assert.True(game.StepUntil(() => game.Lobby.connectingPanel!.ActiveSelf), game.Output());
        Assert.Equal(RelayTransport.WrongPasswordText, game.Lobby.connectingText!.Text);
        game.Run(() => game.Lobby.connectingCancelButton!.Click());

        game.Run(game.Lobby.ConnectToRoom);
        Assert.True(game.StepUntil(() => game.Lobby.connectingPanel!.ActiveSelf && game.Lobby.FailureCount >= 2, 30), game.Output());
        Assert.Equal(RelayTransport.WrongPasswordText, game.Lobby.connectingText!.Text);
        Assert.Contains(game.Lines.Entries, e => e.Message.Contains("without accepting the password", StringComparison.Ordinal));
    }
}
