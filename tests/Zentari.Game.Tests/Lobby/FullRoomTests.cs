/*
 * Fills a host's room with members that join directly, through the relay or both, then lets one
 * more game use quick play. That late game must find no space and open a room of its own. The test
 * reads the outcome from three sides: the relay's room count, the host's player list and the room
 * list the late game received.
 */
using Zentari.Game.Tests.Relay;
using Zentari.Networking;

namespace Zentari.Game.Tests.Lobby;

/// <summary>
/// Rooms counted with every member, also those that reached their host directly: whole games
/// with direct connections through a real relay, a host whose room takes at most a few players.
/// </summary>
public sealed class FullRoomTests
{
    /// <summary>
    /// The host takes a place too, so each row has one member fewer than the maximum: 3 with [true,
    /// false] is the host, one direct member and one relayed.
    /// </summary>
    public static TheoryData<int, bool[]> Rooms => new()
    {
        // maximum players, one entry per member: joins directly (else through the relay)
        { 2, [true] },
        { 2, [false] },
        { 3, [true, false] },
        { 3, [true, true] },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public async Task AFullRoomIsFullForQuickPlayWhetherItsMembersCameDirectlyOrThroughTheRelay(int maxPlayers, bool[] direct)
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var url = LobbyWorld.StartUrlOf(relay);
        var port = RelayWorlds.FreeUdpPort();
        var host = Game("full-host", url, port);
        var members = direct.Select((d, i) => Game($"full-member{i}", url, d ? port : null)).ToList();
        var late = Game("full-late", url, null);
        var all = new LobbyPair([host, .. members, late]);
        all.StepUntil(() => all.Games.All(g => g.Run(() => g.Lobby.IsReady)), what: "every lobby ready");
        // The limit is set before the host's quick play, so the room is opened with it.
        host.Transport.maxServerPlayers = maxPlayers;

        LobbyPair.QuickPlay(host);
        // Waiting for the relay to count the room keeps the first member from looking too early
        // and hosting instead.
        all.StepUntil(() => LobbyPair.InMatch(host) && relay.OpenRooms == 1, what: "the host's room open");
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            LobbyPair.QuickPlay(member);
            all.StepUntil(() => LobbyPair.InMatch(member), what: $"member {i} in the match");
            Assert.Equal(direct[i], member.Transport.directConnected);
        }

        LobbyPair.QuickPlay(late);
        all.StepUntil(() => LobbyPair.InMatch(late), what: "the late game in a match");

        Assert.Equal(NetworkManagerMode.Host, late.Manager.Mode);
        Assert.Equal(2, relay.OpenRooms);
        Assert.Equal(maxPlayers, host.Run(() => Zentari.Game.Match.GameManager.GetAllPlayers().Count(p => !p.isBot)));
        // Direct members must be counted in the listed row as well: for 3 with [true, true] it
        // reads 3 of 3.
        var listed = late.Transport.relayServerList.Single(r => r.serverID == host.Transport.serverID);
        Assert.Equal((maxPlayers, maxPlayers), (listed.currentPlayers, listed.maxPlayers));
    }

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
