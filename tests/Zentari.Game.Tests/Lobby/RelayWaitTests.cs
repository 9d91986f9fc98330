using Zentari.Game.Lobby;
using Zentari.Networking;

namespace Zentari.Game.Tests.Lobby;

/// <summary>The waits for the relay keep their texts, order and time-outs, but frames go on while they run.</summary>
public sealed class RelayWaitTests
{
    [Fact]
    public async Task ARoomTheRelayRefusesIsWaitedForFrameByFrameAndThenGivenUpWithTheCause()
    {
        await using var relay = await LobbyWorld.StartRelayAsync(configure: o => o.MaxRooms = 1);
        var url = LobbyWorld.StartUrlOf(relay);
        var first = new LobbyWorld("wait-first", url, "zentari");
        var second = new LobbyWorld("wait-second", url, "zentari");
        var pair = new LobbyPair(first, second);
        pair.StepUntil(() => first.Run(() => first.Lobby.IsReady) && second.Run(() => second.Lobby.IsReady), what: "both lobbies ready");

        // The relay's one room, kept out of the list so that quick play hosts instead of joining it.
        first.Transport.showOnServerList = false;
        LobbyPair.QuickPlay(first);
        pair.StepUntil(() => LobbyPair.InMatch(first) && relay.OpenRooms == 1, what: "the first room open");

        second.Transport.blockingWaitPolls = 20;
        LobbyPair.QuickPlay(second);
        pair.StepUntil(() => second.Manager.Mode == NetworkManagerMode.Host, what: "the second game hosting");
        var framesWaited = 0;
        pair.StepUntil(
            () =>
            {
                framesWaited += second.Transport.IsWaitingForRoom ? 1 : 0;
                return second.Lobby.connectingPanel!.ActiveSelf;
            },
            what: "the refused room given up");

        Assert.Equal("The relay did not confirm the room in time (it may be full).", second.Lobby.connectingText!.Text);
        pair.StepUntil(() => second.Manager.Mode == NetworkManagerMode.Offline, what: "the second game back in the lobby");
        Assert.Contains(second.Lines.Entries, e => e.Message == "Failed to create the server on the relay. Are you connected? Double check the secret key and IP/port.");

        // About two seconds of waiting went by in many frames, not inside one.
        Assert.True(framesWaited > 30, $"only {framesWaited} frames ran during the wait");
        Assert.Equal(1, relay.OpenRooms);
    }
}
