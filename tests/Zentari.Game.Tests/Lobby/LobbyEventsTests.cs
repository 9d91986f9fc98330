/*
 * Listens to the lobby's and downloader's events and checks how often they fire, with what text
 * and in what state. The first test follows a game from ready lobby to confirmed room on a real
 * relay; the second feeds it an unusable document. The last builds a world by hand with an
 * in-memory transport and calls the LAN lobby directly, without a relay.
 */
using Zentari.Engine;
using Zentari.Game.Lobby;
using Zentari.Game.Scenes;
using Zentari.Networking;

namespace Zentari.Game.Tests.Lobby;

/// <summary>What the lobby says of its own state, and the calls that host and join from it.</summary>
public sealed class LobbyEventsTests
{
    [Fact]
    public async Task TheLobbySaysOnceWhenItIsReadyAndOnceWhenQuickPlayHasReachedAConfirmedRoom()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var game = new LobbyWorld("events-qp", LobbyWorld.StartUrlOf(relay), "zentari");
        var said = new List<string>();
        // Each handler records the lobby's state at the moment of the event, so the strings also
        // prove that IsReady is already set and the lobby already hidden when listeners run.
        game.Run(() =>
        {
            game.Lobby.Ready += () => said.Add($"ready {game.Lobby.IsReady}");
            game.Lobby.MatchEntered += () => said.Add($"match {game.Manager.Mode} confirmed {game.Transport.isConnected} lobby shown {game.Lobby.canvas!.ActiveSelf}");
            game.Lobby.FailureShown += reason => said.Add($"failure {reason}");
        });

        Assert.True(game.StepUntil(() => said.Count > 0), game.Output());
        Assert.Equal(["ready True"], said);

        game.Run(game.Lobby.ConnectToRoom);
        Assert.True(game.StepUntil(() => said.Count > 1), game.Output());

        // A host alone in its new room looks at the room list a few times for a room to meet in:
        // those lists leave the lobby as ready as it was, without saying so again.
        var lists = 0;
        // Two further lists must arrive before the check; a repeated ready would then appear as a
        // third entry.
        game.Run(() => game.Transport.serverListUpdated += () => lists++);
        Assert.True(game.StepUntil(() => lists >= 2), game.Output());
        Assert.Equal(["ready True", "match Host confirmed True lobby shown False"], said);
    }

    [Fact]
    public void EveryFailureOnTheConnectingPanelIsSaidWithItsTextAndAFailedDownloadWithTheDownloadsOwn()
    {
        using var host = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", "<html>Not found</html>");
        var game = new LobbyWorld("events-fail", host.Url(LobbyWorld.DocumentPath), "zentari");
        var shown = new List<string>();
        var downloads = new List<string>();
        game.Run(() =>
        {
            game.Lobby.FailureShown += shown.Add;
            game.Downloader.Failed += downloads.Add;
        });

        Assert.True(game.StepUntil(() => downloads.Count > 0), game.Output());
        // Comparing whole lists also proves that each event fired once for the one failed
        // download.
        Assert.Equal([game.Downloader.Failure!], downloads);
        Assert.Equal([game.Lobby.connectingText!.Text], shown);

        // A failure shown by a direct call raises the same event and is kept as LastFailure.
        game.Run(() => game.Lobby.ShowFailure("Something else went wrong."));
        Assert.Equal("Something else went wrong.", shown[^1]);
        Assert.Equal(game.Lobby.LastFailure, shown[^1]);
    }

    [Fact]
    public void HostAndJoinWorkFromTheLanPanelWhichTheyOpen()
    {
        var world = new World("events-lan", randomSeed: 3);
        // A new name for each run keeps this in-memory server apart from others.
        var server = $"lan-{Guid.NewGuid():N}";
        var manager = GameSetup.Install(world, new GameConfig
        {
            CreateTransport = holder =>
            {
                var transport = holder.AddComponent<MemoryTransport>();
                transport.ServerName = server;
                return transport;
            },
        });
        using (world.Enter())
        {
            world.Scenes.LoadScene(GameScenes.Start);
        }

        world.Step(1f / 60f);
        var lobby = manager.listServer!;
        var lan = manager.GetComponent<LanLobby>()!;

        // Blanks count as no address: the LAN panel opens with a hint, and the manager stays
        // offline.
        world.Run(() => lan.Join("  "));
        Assert.True(lobby.onlineMenu!.ActiveSelf);
        Assert.False(lobby.menuObj!.ActiveSelf);
        Assert.Equal("Type the address of the host first.", lan.lanStatusText!.Text);
        Assert.Equal(NetworkManagerMode.Offline, manager.Mode);

        world.Run(lan.Host);
        Assert.Equal(NetworkManagerMode.Host, manager.Mode);
        // Hosting from here must run over the LAN lobby's own transport.
        Assert.Same(lan.lanTransport, manager.Transport);
        world.Run(manager.StopHost);
    }
}
