using System.Text.Json;
using Zentari.Engine;
using Zentari.Game.Frontend;
using Zentari.Game.Lobby;
using Zentari.Game.Tests.Support;
using Zentari.RelayServer;

namespace Zentari.Game.Tests.Lobby;

/// <summary>
/// Regions of relays: the game measures its round trip to each region the document lists, plays
/// on the nearest or on the one the player chose in the menu (kept in the settings), and moves
/// there from the lobby when the choice changes. Real relays on loopback, in a real redis-server.
/// </summary>
public sealed class RegionTests : IDisposable
{
    private const string Password = "region-relay-word";
    private readonly TemporaryFolder folder = new("zentari-regions-");

    [RedisFact]
    public async Task TheGamePlaysOnTheNearestRegionItMeasuredAndMovesToTheRegionThePlayerChooses()
    {
        using var redis = RedisServer.Start();
        await using var north = await StartFleetRelayAsync(redis, "north");
        await using var south = await StartFleetRelayAsync(redis, "south");
        var ports = new Dictionary<string, int> { ["north"] = north.Port, ["south"] = south.Port };
        await WaitForRegionsAsync(north, 2);

        var game = NewGame("regions-nearest", north);
        Assert.True(game.WaitUntilReady(), game.Output());

        // Both regions answered; the game is on the relay of the one it measured nearest.
        var measured = game.Downloader.Regions;
        Assert.Equal(["north", "south"], measured.Select(r => r.Region.Name));
        Assert.All(measured, r => Assert.NotNull(r.RoundTrip));
        var nearest = RegionChoice.Pick(null, measured, null)!;
        Assert.Equal((nearest, ports[nearest]), (game.Downloader.Region, (int)game.Transport.relayPort));
        Assert.Contains(game.Lines.Entries, e => e.Message.StartsWith("Round trips to the regions: north ", StringComparison.Ordinal));

        // The player picks the other region: the lobby leaves its relay without calling it lost and
        // is ready again on the other region's relay; the choice is kept.
        var other = nearest == "north" ? "south" : "north";
        game.Run(() => game.Downloader.ChooseRegion(other));
        Assert.True(game.StepUntil(() => game.Transport.relayPort == ports[other] && game.Lobby.IsReady), game.Output());
        Assert.Equal(other, game.Downloader.Region);
        Assert.False(game.Lobby.connectingPanel!.ActiveSelf, game.Lobby.connectingText?.Text);
        Assert.DoesNotContain(game.Lines.Entries, e => e.Message.StartsWith("Lost the relay connection", StringComparison.Ordinal));
        Assert.Equal(other, game.World.Settings!.GetString(SettingsKeys.Region, string.Empty));
        Assert.Equal(1, (other == "north" ? north : south).ConnectedPeers);

        // The next start asks for the chosen region at once; the round trips come in for the menu meanwhile.
        var next = NewGame("regions-chosen", north);
        Assert.True(next.WaitUntilReady(), next.Output());
        Assert.Equal(ports[other], next.Transport.relayPort);
        var downloads = next.Lines.Entries.Where(e => e.Message.StartsWith("Downloading the game info", StringComparison.Ordinal)).ToList();
        Assert.EndsWith($"&region={other}", Assert.Single(downloads).Message, StringComparison.Ordinal);
        Assert.True(next.StepUntil(() => next.Downloader.Regions.All(r => r.RoundTrip is not null)), next.Output());
    }

    [Fact]
    public async Task ARegionThatDoesNotAnswerIsNotChosenAndAJoinCodeGoesWithTheFirstRequestInsteadOfMeasuring()
    {
        await using var relay = await LobbyWorld.StartRelayAsync(Password);
        using var closed = LoopbackPorts.RefusingTcp();
        var document = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["relayIp"] = "127.0.0.1",
            ["relayPort"] = $"{relay.Port}",
            ["password"] = Password,
            ["region"] = "gone",
            ["regions"] = new object[] { new Dictionary<string, string> { ["name"] = "gone", ["ping"] = $"127.0.0.1:{closed.Port}" }, new Dictionary<string, string> { ["name"] = "here", ["ping"] = $"127.0.0.1:{relay.Port}" } },
        });
        using var fileHost = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", document);

        var game = NewGame("regions-gone", fileHost.Url(LobbyWorld.DocumentPath));
        Assert.True(game.WaitUntilReady(), game.Output());
        Assert.Equal(["GET /uc?export=download&id=zentari HTTP/1.1", "GET /uc?export=download&id=zentari&region=here HTTP/1.1"], fileHost.Requests);
        Assert.Null(game.Downloader.Regions.Single(r => r.Region.Name == "gone").RoundTrip);

        // With a join code the document names the room's relay: nothing is measured, one request.
        using var codeHost = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", document);
        var friend = NewGame("regions-code", codeHost.Url(LobbyWorld.DocumentPath), downloader => downloader.joinCode = "K7MX2P");
        Assert.True(friend.WaitUntilReady(), friend.Output());
        Assert.Equal(["GET /uc?export=download&id=zentari&code=K7MX2P HTTP/1.1"], codeHost.Requests);
        Assert.All(friend.Downloader.Regions, r => Assert.Null(r.RoundTrip));
    }

    [Fact]
    public async Task APlayerWhoChoosesAnotherRegionWhileTheFirstRelayIsStillConnectingSeesNoError()
    {
        await using var relay = await LobbyWorld.StartRelayAsync(Password);
        using var quiet = LoopbackPorts.SilentUdp();
        var regions = new object[]
        {
            new Dictionary<string, string> { ["name"] = "quiet", ["ping"] = $"127.0.0.1:{relay.Port}" },
            new Dictionary<string, string> { ["name"] = "here", ["ping"] = $"127.0.0.1:{relay.Port}" },
        };
        string DocumentFor(string requestLine)
        {
            var here = requestLine.Contains("&region=here ", StringComparison.Ordinal);
            return JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["relayIp"] = "127.0.0.1",
                ["relayPort"] = $"{(here ? relay.Port : quiet.Port)}",
                ["password"] = Password,
                ["region"] = here ? "here" : "quiet",
                ["regions"] = regions,
            });
        }

        using var fileHost = LoopbackHttpServer.AnsweringBy(DocumentFor);

        // The player's earlier choice is a relay that never answers: its connection stays in the making.
        var game = NewGame("regions-left-connecting", fileHost.Url(LobbyWorld.DocumentPath));
        game.World.Settings!.SetString(SettingsKeys.Region, "quiet");
        var relayClient = game.Lobby.relayClient!;
        Assert.True(game.StepUntil(() => game.Transport.relayPort == quiet.Port && !game.Downloader.IsRunning && relayClient.ConnectionState == Messaging.ConnectionState.Connecting), game.Output());

        // Leaving that attempt for another region is the player's doing: it is called off, not failed.
        Assert.True(game.Run(() => game.Downloader.ChooseRegion("here")));
        Assert.True(
            game.StepUntil(() => game.Transport.relayPort == relay.Port && game.Lobby.IsReady && (game.Lobby.FailureCount > 0 || game.Lines.Entries.Any(e => e.Message.Contains("called off", StringComparison.Ordinal)))),
            game.Output());
        Assert.True(game.Lobby.FailureCount == 0, $"{game.Lobby.LastFailure}\n{game.Output()}");
        Assert.False(game.Lobby.connectingPanel!.ActiveSelf, game.Lobby.connectingText?.Text);
        Assert.Equal("here", game.Downloader.Region);
    }

    public void Dispose() => folder.Dispose();

    private LobbyWorld NewGame(string name, RelayServerHost documentRelay) => NewGame(name, LobbyWorld.StartUrlOf(documentRelay));

    // Every game of a test shares one settings file, as starts of one game on one computer do.
    private LobbyWorld NewGame(string name, string startUrl, Action<TextDownloader>? configure = null)
    {
        var game = new LobbyWorld(name, startUrl, "zentari");
        game.World.Settings = new SettingsStore(SettingsStore.PathIn(folder.Path));
        configure?.Invoke(game.Downloader);
        return game;
    }

    private static Task<RelayServerHost> StartFleetRelayAsync(RedisServer redis, string region) => LobbyWorld.StartRelayAsync(Password, configure: o =>
    {
        o.GameInfo = new GameInfoDocument { Password = Password, News = region };
        o.Fleet = redis.Url;
        o.PublicAddress = "127.0.0.1";
        o.Region = region;
    });

    private static async Task WaitForRegionsAsync(RelayServerHost relay, int count)
    {
        using var http = new HttpClient();
        await Waiting.UntilAsync(
            () => JsonDocument.Parse(http.GetStringAsync(new Uri($"{LobbyWorld.StartUrlOf(relay)}zentari")).GetAwaiter().GetResult()).RootElement.TryGetProperty("regions", out var regions) && regions.GetArrayLength() == count,
            TimeSpan.FromSeconds(20),
            $"{count} regions in the document");
    }
}
