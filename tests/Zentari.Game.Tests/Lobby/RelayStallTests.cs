using System.Globalization;
using System.Numerics;
using Zentari.Game.Hud;
using Zentari.Game.Relay;
using Zentari.Game.Tests.Relay;
using Zentari.Networking;
using Zentari.RelayServer;
using Zentari.Tests.Support;

namespace Zentari.Game.Tests.Lobby;

/// <summary>
/// Two whole games in a room through a real relay, with the link to the relay falling silent
/// for a while: a stall shorter than the relay transport's limit leaves the room as it was.
/// Each stall lasts its seconds of real time, so each length on each connection to the relay is a
/// class of its own (below), and they all run side by side.
/// </summary>
public abstract class RelayStallTests
{
    /// <summary>Seconds of silence.</summary>
    protected abstract double Seconds { get; }

    /// <summary>Whether the games reach the relay over WebSocket (else over UDP).</summary>
    protected abstract bool WebSockets { get; }

    [Fact]
    public async Task ARoomRidesOutARelayStallShorterThanItsLimitAndTrafficResumes()
    {
        var seconds = Seconds;
        var webSockets = WebSockets;
        await using var relay = await LobbyWorld.StartRelayAsync();
        using var link = new StallingRelayLink(relay.Port);
        using var document = Document(link.Port);
        var host = new LobbyWorld("stall-host", document.Url(LobbyWorld.DocumentPath), "zentari", webSockets: webSockets);
        var member = new LobbyWorld("stall-member", document.Url(LobbyWorld.DocumentPath), "zentari", webSockets: webSockets);
        var pair = new LobbyPair(host, member);
        pair.StepUntil(() => host.Run(() => host.Lobby.IsReady) && member.Run(() => member.Lobby.IsReady), what: "both lobbies ready");
        LobbyPair.QuickPlay(host);
        pair.StepUntil(() => LobbyPair.InMatch(host) && relay.OpenRooms == 1, what: "the host's room open");
        LobbyPair.QuickPlay(member);
        pair.StepUntil(() => LobbyPair.InMatch(member) && member.Manager.Mode == NetworkManagerMode.ClientOnly && LobbyPair.Twin(host, LobbyPair.LocalPlayer(member)!.NetId) is not null, what: "the member in the host's match");
        var room = host.Transport.serverID;

        link.Stall(TimeSpan.FromSeconds(seconds));
        var noticeSeen = false;
        pair.StepFor(seconds + 0.5, () => noticeSeen |= host.Run(() => host.World.FindObjectOfType<RelayStallNotice>()!.IsShowing));

        Assert.True(host.Manager.Mode == NetworkManagerMode.Host, $"host {host.Manager.Mode}:\n{host.Output()}");
        Assert.True(member.Manager.Mode == NetworkManagerMode.ClientOnly, $"member {member.Manager.Mode}:\n{member.Output()}\nhost:\n{host.Output()}");
        Assert.Equal(1, relay.OpenRooms);
        Assert.Equal(room, host.Transport.serverID);
        Assert.Null(host.Lobby.LastFailure);
        Assert.Null(member.Lobby.LastFailure);
        if (seconds >= 3.5)
        {
            Assert.True(noticeSeen, "the host showed no \"" + RelayStallNotice.ReconnectingText + "\" line during the stall");
        }

        // Traffic goes both ways again: each sees the other's move.
        pair.MoveAndWatch(host, new Vector3(3, 2, 0), realSeconds: 20);
        pair.MoveAndWatch(member, new Vector3(-3, -2, 0), realSeconds: 20);
        pair.StepUntil(() => !host.Run(() => host.World.FindObjectOfType<RelayStallNotice>()!.IsShowing), what: "the notice gone again");
    }

    private static LoopbackHttpServer Document(int relayPort) => LoopbackHttpServer.Answering(
        "HTTP/1.1 200 OK",
        $$"""{"relayIp":"127.0.0.1","relayPort":"{{relayPort.ToString(CultureInfo.InvariantCulture)}}","password":"lobby-secret","news":"stalls"}""");
}

public sealed class UdpRelayStallOfOneAndAHalfSecondsTests : RelayStallTests
{
    protected override double Seconds => 1.5;

    protected override bool WebSockets => false;
}

public sealed class WebSocketRelayStallOfOneAndAHalfSecondsTests : RelayStallTests
{
    protected override double Seconds => 1.5;

    protected override bool WebSockets => true;
}

public sealed class UdpRelayStallOfThreeAndAHalfSecondsTests : RelayStallTests
{
    protected override double Seconds => 3.5;

    protected override bool WebSockets => false;
}

public sealed class WebSocketRelayStallOfThreeAndAHalfSecondsTests : RelayStallTests
{
    protected override double Seconds => 3.5;

    protected override bool WebSockets => true;
}

public sealed class UdpRelayStallOfSixSecondsTests : RelayStallTests
{
    protected override double Seconds => 6;

    protected override bool WebSockets => false;
}

public sealed class WebSocketRelayStallOfSixSecondsTests : RelayStallTests
{
    protected override double Seconds => 6;

    protected override bool WebSockets => true;
}

public sealed class UdpRelayStallOfTenSecondsTests : RelayStallTests
{
    protected override double Seconds => 10;

    protected override bool WebSockets => false;
}

public sealed class WebSocketRelayStallOfTenSecondsTests : RelayStallTests
{
    protected override double Seconds => 10;

    protected override bool WebSockets => true;
}
