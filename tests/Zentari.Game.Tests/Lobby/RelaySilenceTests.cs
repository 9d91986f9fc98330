using System.Globalization;
using Zentari.Game.Lobby;
using Zentari.Game.Tests.Relay;
using Zentari.Networking;
using Zentari.Tests.Support;

namespace Zentari.Game.Tests.Lobby;

/// <summary>
/// A relay that falls silent for longer than the relay transport's limit ends the room on UDP and
/// on WebSocket alike, by that limit: both games are back in the lobby, saying why, while the
/// relay is still silent. One class per connection, so that both run side by side.
/// </summary>
public abstract class RelaySilenceTests
{
    private const float Limit = 3f;

    /// <summary>Whether the games reach the relay over WebSocket (else over UDP).</summary>
    protected abstract bool WebSockets { get; }

    [Fact]
    public async Task ARelaySilentPastTheLimitEndsTheRoomWhileItIsStillSilent()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        using var link = new StallingRelayLink(relay.Port);
        using var document = LoopbackHttpServer.Answering(
            "HTTP/1.1 200 OK",
            $$"""{"relayIp":"127.0.0.1","relayPort":"{{link.Port.ToString(CultureInfo.InvariantCulture)}}","password":"lobby-secret"}""");
        var host = new LobbyWorld("silence-host", document.Url(LobbyWorld.DocumentPath), "zentari", webSockets: WebSockets);
        var member = new LobbyWorld("silence-member", document.Url(LobbyWorld.DocumentPath), "zentari", webSockets: WebSockets);
        host.Transport.relayStallSeconds = Limit;
        member.Transport.relayStallSeconds = Limit;
        var pair = new LobbyPair(host, member);
        pair.StepUntil(() => host.Run(() => host.Lobby.IsReady) && member.Run(() => member.Lobby.IsReady), what: "both lobbies ready");
        LobbyPair.QuickPlay(host);
        pair.StepUntil(() => LobbyPair.InMatch(host), what: "the host's room open");
        LobbyPair.QuickPlay(member);
        pair.StepUntil(() => LobbyPair.InMatch(member), what: "the member in the host's match");

        // Well past the limit, and shorter than the relay's own time-out or a socket's keep-alive:
        // the games hear of it by their own limit, or not at all.
        link.Stall(TimeSpan.FromSeconds(10));
        pair.StepUntil(() => (member.Manager.Mode == NetworkManagerMode.Offline && host.Manager.Mode == NetworkManagerMode.Offline) || !link.Stalled, realSeconds: 20, what: "both games back in the lobby");

        Assert.True(link.Stalled, "the games heard of the loss only when the relay spoke again");
        Assert.Equal(ListServer.RelayLostText, host.Lobby.LastFailure);
        Assert.NotNull(member.Lobby.LastFailure);
        Assert.Contains(member.Lines.Entries, e => e.Message.Contains("Lost the relay connection", StringComparison.Ordinal));
    }
}

public sealed class UdpRelaySilenceTests : RelaySilenceTests
{
    protected override bool WebSockets => false;
}

public sealed class WebSocketRelaySilenceTests : RelaySilenceTests
{
    protected override bool WebSockets => true;
}
