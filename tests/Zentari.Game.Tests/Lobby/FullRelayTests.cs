using Zentari.Game.Relay;
using Zentari.Networking;

namespace Zentari.Game.Tests.Lobby;

/// <summary>A relay that opens no more rooms says so, and the game gives its room up at once with the reason.</summary>
public sealed class FullRelayTests
{
    [Fact]
    public async Task ARoomTheRelayHasNoPlaceForIsGivenUpAtOnceWithTheReason()
    {
        await using var relay = await LobbyWorld.StartRelayAsync(configure: o => o.MaxRooms = 1);
        var first = Ready("full-first", relay);
        var second = Ready("full-second", relay);
        Assert.True(first.Run(() => first.Lobby.CreateRoom("One", 4, isPrivate: false)), first.Output());
        Assert.True(LobbyWorld.StepAll([first, second], () => first.Transport.isConnected), first.Output());

        // The relay's answer, not the room's time-out (whose words differ), ends the second room's wait.
        Assert.True(second.Run(() => second.Lobby.CreateRoom("Two", 4, isPrivate: false)), second.Output());
        Assert.True(LobbyWorld.StepAll([first, second], () => second.Transport.LastError == RelayTransport.RelayFullText && second.Manager.Mode == NetworkManagerMode.Offline), second.Output());
        Assert.Contains(second.Lines.Entries, e => e.Message == $"The relay opens no room for this game: {RelayTransport.RelayFullText}");
        Assert.DoesNotContain(second.Lines.Entries, e => e.Message.Contains("did not confirm the room in time", StringComparison.Ordinal));
        Assert.True(first.Transport.isConnected);
    }

    private static LobbyWorld Ready(string name, Zentari.RelayServer.RelayServerHost relay)
    {
        var game = new LobbyWorld(name, LobbyWorld.StartUrlOf(relay), "zentari");
        Assert.True(game.WaitUntilReady(), game.Output());
        return game;
    }
}
