using System.Text.Json;
using Zentari.Game.Lobby;
using Zentari.Game.Relay;
using Zentari.Game.Tests.Support;
using Zentari.RelayServer;

namespace Zentari.Game.Tests.Lobby;

/// <summary>
/// A quick play whose relay opens no more rooms asks the game-info document again and plays on
/// the relay it names now; with no other relay it says the relay is full after a bounded number
/// of asks. Real relays on loopback, a fleet in a real redis-server.
/// </summary>
public sealed class FullRelayQuickPlayTests
{
    private const string Password = "full-relay-word";

    [RedisFact]
    public async Task AQuickPlayRefusedByAFullRelayPlaysOnTheRelayTheFleetNamesNow()
    {
        using var redis = RedisServer.Start();
        await using var a = await StartRelayAsync(redis.Url);
        await using var b = await StartRelayAsync(redis.Url);
        using var http = new HttpClient();
        foreach (var relay in new[] { a, b })
        {
            await Waiting.UntilAsync(
                () => http.GetStringAsync(new Uri($"http://127.0.0.1:{relay.Port}/metrics")).GetAwaiter().GetResult().Contains("zentari_relay_fleet_relays 2\n", StringComparison.Ordinal),
                TimeSpan.FromSeconds(20),
                "both relays in the fleet's directory");
        }

        // The player's document names the relay that fills first; it waits in its lobby.
        var player = new LobbyWorld("full-player", LobbyWorld.StartUrlOf(a), "zentari");
        Assert.True(player.WaitUntilReady(), player.Output());
        var (first, second) = player.Transport.relayPort == a.Port ? (a, b) : (b, a);

        // Meanwhile a private room takes that relay's only room.
        using var fileHost = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["relayIp"] = "127.0.0.1",
            ["relayPort"] = $"{first.Port}",
            ["password"] = Password,
        }));
        var owner = new LobbyWorld("full-owner", fileHost.Url(LobbyWorld.DocumentPath), "zentari");
        Assert.True(LobbyWorld.StepAll([owner, player], () => owner.Lobby.IsReady), owner.Output());
        Assert.True(owner.Run(() => owner.Lobby.CreateRoom("Den", 2, isPrivate: true)), owner.Output());
        Assert.True(LobbyWorld.StepAll([owner, player], () => owner.Transport is { isServer: true, isConnected: true }), owner.Output());
        var secondNamed = Waiting.UntilAsync(() => NamedPort(http, a) == second.Port, TimeSpan.FromSeconds(20), "the fleet naming the second relay");
        Assert.True(LobbyWorld.StepAll([owner, player], () => secondNamed.IsCompleted), owner.Output());
        await secondNamed;

        // Quick play finds no room with space, is refused a room of its own, and hosts on the second relay.
        player.Run(player.Lobby.ConnectToRoom);
        Assert.True(
            LobbyWorld.StepAll([owner, player], () => player.Transport is { isServer: true, isConnected: true } && player.Transport.relayPort == second.Port, 40),
            player.Output());
        Assert.Equal(0, player.Lobby.FailureCount);
        Assert.False(player.Lobby.IsChangingRooms);
        Assert.Contains(player.Lines.Entries, e => e.Message.StartsWith("Quick play: the relay opens no more rooms", StringComparison.Ordinal));
        Assert.DoesNotContain(player.Lines.Entries, e => e.Message.StartsWith("Lost the relay connection", StringComparison.Ordinal));
        Assert.Equal((1, 1), (first.OpenRooms, second.OpenRooms));
        Assert.True(owner.Transport.isConnected);
    }

    [Fact]
    public async Task WithNoOtherRelayTheQuickPlayAsksTwiceAndSaysTheRelayIsFull()
    {
        await using var relay = await StartRelayAsync(fleet: null);
        var owner = new LobbyWorld("alone-owner", LobbyWorld.StartUrlOf(relay), "zentari");
        var player = new LobbyWorld("alone-player", LobbyWorld.StartUrlOf(relay), "zentari");
        Assert.True(LobbyWorld.StepAll([owner, player], () => owner.Lobby.IsReady && player.Lobby.IsReady), owner.Output() + player.Output());
        Assert.True(owner.Run(() => owner.Lobby.CreateRoom("Den", 2, isPrivate: true)), owner.Output());
        Assert.True(LobbyWorld.StepAll([owner, player], () => owner.Transport is { isServer: true, isConnected: true }), owner.Output());

        player.Run(player.Lobby.ConnectToRoom);
        Assert.True(LobbyWorld.StepAll([owner, player], () => player.Lobby.FailureCount > 0, 30), player.Output());
        Assert.Equal(RelayTransport.RelayFullText, player.Lobby.LastFailure);
        Assert.False(player.Lobby.IsChangingRooms);
        Assert.Equal(ListServer.RelayMovesPerQuickPlay, player.Lines.Entries.Count(e => e.Message.StartsWith("The game info still names the relay in use", StringComparison.Ordinal)));

        // The player stays on its relay, ready for the next try.
        Assert.True(player.Transport.isAuthenticated);
        Assert.Equal(2, relay.ConnectedPeers);
    }

    [Fact]
    public async Task AMoveToAnotherRelayHandlesWhatTheRelayLeftBehindSentBeforeConnectingToTheNewOne()
    {
        await using var left = await StartRelayAsync(fleet: null);
        await using var next = await StartRelayAsync(fleet: null);
        var named = left.Port;
        using var fileHost = LoopbackHttpServer.AnsweringBy(_ => JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["relayIp"] = "127.0.0.1",
            ["relayPort"] = $"{Volatile.Read(ref named)}",
            ["password"] = Password,
        }));
        var player = new LobbyWorld("moving-player", fileHost.Url(LobbyWorld.DocumentPath), "zentari");
        Assert.True(player.WaitUntilReady(), player.Output());

        // The end of the old link is queued when the game leaves; handled only after the move, it
        // would leave the game taken for authenticated by a relay that has not yet answered.
        Volatile.Write(ref named, next.Port);
        bool? moved = null;
        var authenticatedAtMove = true;
        player.Run(() => player.Downloader.StartCoroutine(player.Downloader.MoveToFleetChoice(m =>
        {
            moved = m;
            authenticatedAtMove = player.Transport.isAuthenticated;
        })));
        Assert.True(player.StepUntil(() => moved is not null), player.Output());
        Assert.True(moved);
        Assert.False(authenticatedAtMove);

        Assert.True(player.StepUntil(() => player.Transport.isAuthenticated), player.Output());
        Assert.Equal(next.Port, player.Transport.relayPort);
    }

    private static Task<RelayServerHost> StartRelayAsync(string? fleet) => LobbyWorld.StartRelayAsync(Password, configure: o =>
    {
        o.MaxRooms = 1;
        if (fleet is not null)
        {
            o.GameInfo = new GameInfoDocument { Password = Password };
            o.Fleet = fleet;
            o.PublicAddress = "127.0.0.1";
        }
    });

    private static int NamedPort(HttpClient http, RelayServerHost relay)
    {
        var body = http.GetStringAsync(new Uri($"{LobbyWorld.StartUrlOf(relay)}zentari")).GetAwaiter().GetResult();
        using var document = JsonDocument.Parse(body);
        return int.Parse(document.RootElement.GetProperty("relayPort").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
    }
}
