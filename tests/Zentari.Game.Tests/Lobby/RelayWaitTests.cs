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

        // The relay says it opens no more rooms; the wait, frame by frame until then, ends with its reason.
        Assert.Equal(Game.Relay.RelayTransport.RelayFullText, second.Lobby.connectingText!.Text);
        pair.StepUntil(() => second.Manager.Mode == NetworkManagerMode.Offline, what: "the second game back in the lobby");
        Assert.True(framesWaited > 0, "the room's wait ran inside one frame");
        Assert.Equal(1, relay.OpenRooms);
    }
}
