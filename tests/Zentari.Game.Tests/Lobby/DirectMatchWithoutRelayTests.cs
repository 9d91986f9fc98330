/*
 * Runs three whole games against a real relay on loopback: a host, a member that can reach the
 * host directly and a member that can only go through the relay. Each test brings all three to a
 * ready lobby, enters them into one match in turn, then takes away the relay or the host. The
 * assertions compare what the two kinds of member go through afterwards. LobbyPair steps the games
 * together, since each one's progress depends on the others' replies.
 */
using System.Numerics;
using Zentari.Game.Social;
using Zentari.Game.Tests.Relay;
using Zentari.Networking;

namespace Zentari.Game.Tests.Lobby;

/// <summary>A match whose members reached the host directly needs no relay: it goes on when the relay stops.</summary>
public sealed class DirectMatchWithoutRelayTests
{
    [Fact]
    public async Task WhenTheRelayStopsTheDirectMemberPlaysOnAndTheRelayMemberIsBackInTheLobby()
    {
        var relay = await LobbyWorld.StartRelayAsync();
        await using var _ = relay;
        var url = LobbyWorld.StartUrlOf(relay);
        var port = RelayWorlds.FreeUdpPort();
        // Host and direct member get the same port number; the third game gets null and so has no
        // direct transport at all.
        var host = Game("nr-host", url, port);
        var direct = Game("nr-direct", url, port);
        var viaRelay = Game("nr-relay", url, null);
        var all = new LobbyPair(host, direct, viaRelay);
        all.StepUntil(() => all.Games.All(g => g.Run(() => g.Lobby.IsReady)), what: "every lobby ready");
        // The games enter one at a time with the host first: the first quick play has to open the
        // room before the others can find it.
        foreach (var game in all.Games)
        {
            LobbyPair.QuickPlay(game);
            all.StepUntil(() => LobbyPair.InMatch(game), what: $"{game.World.Name} in the match");
        }

        // Without this check of the two routes, the outcome after the relay stops would prove
        // nothing about direct play.
        Assert.True(direct.Transport.directConnected);
        Assert.False(viaRelay.Transport.directConnected);

        await relay.StopAsync();
        all.StepUntil(() => viaRelay.Manager.Mode == NetworkManagerMode.Offline, what: "the relay member back in the lobby");
        // Stepping on gives a late disconnect of the host or the direct member time to show.
        all.StepFor(2);

        Assert.Equal(NetworkManagerMode.Host, host.Manager.Mode);
        Assert.Equal(NetworkManagerMode.ClientOnly, direct.Manager.Mode);

        // The direct member's lobby may meanwhile have failed to reach the relay again (when depends
        // on how busy the machine is), but nothing of it shows over the match.
        Assert.False(direct.Run(() => direct.Lobby.canvas!.ActiveSelf || direct.Lobby.connectingPanel!.ActiveSelf), direct.Output());
        // The relay member is offline by now, so a new pair steps and watches just the two still
        // playing.
        var match = new LobbyPair(host, direct);
        match.MoveAndWatch(host, new Vector3(2, 3, 0));
        match.MoveAndWatch(direct, new Vector3(-2, -3, 0));
        Assert.Equal(2, host.Run(() => Zentari.Game.Match.GameManager.GetAllPlayers().Count(p => !p.isBot)));
        Assert.Contains(
            "Lost the relay: players who joined directly play on",
            host.Run(() => host.World.FindObjectOfType<Logs>()!.GetComponentsInChildren<UILogSlot>(includeInactive: true).Select(s => s.text!.Text).ToList()));
    }

    [Fact]
    public async Task WhenTheHostLeavesDirectAndRelayMembersAlikeAreToldTheHostClosedTheRoom()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var url = LobbyWorld.StartUrlOf(relay);
        var port = RelayWorlds.FreeUdpPort();
        var host = Game("left-host", url, port);
        var direct = Game("left-direct", url, port);
        var viaRelay = Game("left-relay", url, null);
        var all = new LobbyPair(host, direct, viaRelay);
        all.StepUntil(() => all.Games.All(g => g.Run(() => g.Lobby.IsReady)), what: "every lobby ready");
        foreach (var game in all.Games)
        {
            LobbyPair.QuickPlay(game);
            all.StepUntil(() => LobbyPair.InMatch(game), what: $"{game.World.Name} in the match");
        }

        host.Run(() => host.Manager.StopHost());
        // Waits for both members, because the news of the host's end reaches them by different
        // routes.
        all.StepUntil(() => direct.Manager.Mode == NetworkManagerMode.Offline && viaRelay.Manager.Mode == NetworkManagerMode.Offline, what: "both members back in the lobby");

        Assert.Equal(Zentari.Game.Relay.RelayTransport.HostClosedText, direct.Transport.LastError);
        Assert.Equal(Zentari.Game.Relay.RelayTransport.HostClosedText, viaRelay.Transport.LastError);
    }

    /// <summary>
    /// A null port yields a null factory, so the pattern match also decides whether the game has a
    /// direct transport.
    /// </summary>
    private static LobbyWorld Game(string name, string url, int? directPort) => new(name, url, "zentari", direct: directPort is { } port
        ? holder =>
        {
            var lite = holder.AddComponent<LiteNetTransport>();
            lite.Port = port;
            lite.BindAddress = "127.0.0.1";
            return lite;
        }
    : null);
}
