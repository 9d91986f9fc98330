using Zentari.Game.Lobby;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Tests.Lobby;

/// <summary>
/// A host whose game stalls for longer than the relay waits loses its room to the member it named;
/// when its frames run again it comes back into the room as a member of the new host, with its
/// player's name and score, instead of playing on alone. Whole games against a real relay in this
/// process; the stall is the host's world not being stepped while real time passes.
/// </summary>
public sealed class StalledHostTests
{
    [Fact]
    public async Task AHostThatStalledPastTheRelaysLimitComesBackIntoItsRoomAsAMemberWithItsScore()
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var host = Ready("stalled-host", relay);
        var first = Ready("stalled-first", relay);
        var second = Ready("stalled-second", relay);
        LobbyWorld[] all = [host, first, second];
        LobbyWorld[] members = [first, second];
        Assert.True(host.Run(() => host.Lobby.CreateRoom("Den", 4, isPrivate: false)), host.Output());
        Assert.True(LobbyWorld.StepAll(all, () => host.Transport.isConnected), host.Output());
        Assert.True(first.Run(() => first.Lobby.JoinRoom(host.Transport.serverID)), first.Output());
        Assert.True(second.Run(() => second.Lobby.JoinRoom(host.Transport.serverID)), second.Output());

        // Both members are named, and both keep the host's own token hash with the seats.
        Assert.True(
            LobbyWorld.StepAll(all, () => host.Transport.NamedSuccessors.Count == 2 && members.All(m => m.Run(() =>
                GameManager.localPlayer is not null && GameManager.singleton is { successorNetId: not 0, seats.HostTokenHash: not null }))),
            host.Output());
        var name = host.Run(() => GameManager.localPlayer!.pName);
        host.Run(() => GameManager.localPlayer!.score = 11);
        Assert.True(LobbyWorld.StepAll(all, () => members.All(m => m.Run(() => PlayerNamed(name)?.score == 11))));

        // The host's frames stop while the relay's limit of its silence passes: the room goes on under a member.
        Assert.True(
            LobbyWorld.StepAll(members, () => members.Count(m => m.Manager.Mode == NetworkManagerMode.Host) == 1
                && members.All(m => m.Run(() => GameManager.localPlayer is not null && HostChangeOf(m).HostChanges == 1)), 40),
            first.Output() + "\nsecond:\n" + second.Output());
        var newHost = members.Single(m => m.Manager.Mode == NetworkManagerMode.Host);
        Assert.Null(newHost.Run(() => PlayerNamed(name)));

        // Its frames run again: it is a member of the new host, its player named and scored as before.
        Assert.True(
            LobbyWorld.StepAll(all, () => host.Manager.Mode == NetworkManagerMode.ClientOnly
                && host.Run(() => GameManager.localPlayer is { score: 11 } local && local.pName == name && RejoinTickets.Of(host.World).Rejoined == 1)
                && newHost.Run(() => GameManager.GetAllPlayers().Count(p => p.pName == name && p.score == 11)) == 1, 40),
            host.Output() + "\nnew host:\n" + newHost.Output());
        Assert.False(host.Transport.isServer);
        Assert.Equal(host.Transport.serverID.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Manager.NetworkAddress);
        Assert.Contains(host.Lines.Entries, e => e.Message.StartsWith("This game's room went on without it", StringComparison.Ordinal));
        Assert.True(host.StepUntil(() => host.Lines.Entries.Any(e => e.Message == Rejoiner.BackAsPlayerLine)), host.Output());
        Assert.Equal(3, newHost.Run(() => GameManager.GetAllPlayers().Count(p => !p.isBot)));
    }

    private static Player? PlayerNamed(string? name) => GameManager.GetAllPlayers().FirstOrDefault(p => p.pName == name);

    private static HostChange HostChangeOf(LobbyWorld game) => game.World.FindObjectOfType<HostChange>()!;

    private static LobbyWorld Ready(string name, RelayServer.RelayServerHost relay)
    {
        var game = new LobbyWorld(name, LobbyWorld.StartUrlOf(relay), "zentari");
        Assert.True(game.WaitUntilReady(), game.Output());
        return game;
    }
}
