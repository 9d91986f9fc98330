/*
 * Walks three in-memory peers through the LAN panel in one long scenario: one hosts, one joins,
 * and the third fails to join, fails to host, is refused an empty address and goes back. The
 * stages build on each other, so their order matters: the failed second host needs the first still
 * listening under the shared server name. Clicks go through GamePeer.Run on the peer concerned,
 * and GamePeers.Step or StepUntil then moves the peers on until the result can be checked. Lan and
 * Button find the controls.
 */
using Zentari.Engine;
using Zentari.Game.Lobby;
using Zentari.Game.Match;
using Zentari.Game.Scenes;
using Zentari.Networking;

namespace Zentari.EndToEnd.Tests.Game;

/// <summary>The LAN panel's buttons, clicked as a player would, on peers linked in memory.</summary>
public class StartScreenTests
{
    [Fact]
    public void HostAndJoinButtonsStartAMatchAndAFailedJoinSaysSo()
    {
        // A fresh name for each run keeps these peers from meeting those of another test that
        // links peers in memory.
        var server = $"start-{Guid.NewGuid():N}";
        var host = new GamePeer("start-host", server, "Hostess", matchSeconds: 60f);
        var guest = new GamePeer("start-guest", server, "Guest", matchSeconds: 60f);
        var lost = new GamePeer("start-lost", server, "Lost", matchSeconds: 60f);
        var peers = new GamePeers(host, guest, lost);
        foreach (var peer in peers.All)
        {
            peer.Run(() =>
            {
                peer.World.Scenes.LoadScene(GameScenes.Start);
                Button(peer, "LanButton").Click();
            });
        }

        peers.Step(2);
        // Opening the LAN panel swaps it for the main screen: exactly one of the two is active.
        Assert.True(lost.Manager.listServer!.onlineMenu!.ActiveSelf);
        Assert.False(lost.Manager.listServer.menuObj!.ActiveSelf);
        host.Run(() => Button(host, "HostButton").Click());
        peers.Step(5);
        Assert.Equal(NetworkManagerMode.Host, host.Manager.Mode);
        Assert.False(host.Manager.listServer!.canvas!.ActiveSelf);
        Assert.Equal(GameScenes.Game, host.World.Scenes.ActiveScene);

        // Joining says so on the LAN panel until the connection is up; then the lobby goes away,
        // with the main screen ready for the player's return.
        guest.Run(() =>
        {
            Lan(guest).addressField!.Text = server;
            Button(guest, "JoinButton").Click();
        });
        // No step runs between the click and this check, so the text read is what the click itself
        // set, before the connection can come up.
        Assert.Equal($"Connecting to {server}…", Lan(guest).lanStatusText!.Text);
        // Six is the host, the guest and four bots. Both sides must agree, which shows that the
        // guest has received the players and not merely connected.
        Assert.True(peers.StepUntil(() => guest.Run(GameManager.GetPlayersCount) == 6 && host.Run(GameManager.GetPlayersCount) == 6, 5f));
        Assert.False(guest.Manager.listServer!.canvas!.ActiveSelf);
        Assert.False(guest.Manager.listServer.onlineMenu!.ActiveSelf);
        Assert.True(guest.Manager.listServer.menuObj!.ActiveSelf);
        Assert.Equal(GameScenes.Game, guest.World.Scenes.ActiveScene);

        // Nobody hosts under this name: the LAN panel stays and says why.
        var nowhere = $"nowhere-{Guid.NewGuid():N}";
        lost.Run(() =>
        {
            Lan(lost).addressField!.Text = nowhere;
            Button(lost, "JoinButton").Click();
        });
        // The prefix does not match the earlier "Connecting to" text, so the wait ends only on a
        // failure message; the next line then checks its exact wording.
        Assert.True(peers.StepUntil(() => Lan(lost).lanStatusText!.Text.StartsWith("Could not", StringComparison.Ordinal), 5f));
        Assert.Equal($"Could not connect to {nowhere}.", Lan(lost).lanStatusText!.Text);
        Assert.True(lost.Manager.listServer.onlineMenu.ActiveSelf);
        Assert.Equal(NetworkManagerMode.Offline, lost.Manager.Mode);

        // A second host under the same name cannot listen: the panel stays and says why.
        lost.Run(() => Button(lost, "HostButton").Click());
        peers.Step(2);
        Assert.Equal(NetworkManagerMode.Offline, lost.Manager.Mode);
        Assert.Equal(GameScenes.Start, lost.World.Scenes.ActiveScene);
        Assert.True(lost.Manager.listServer.canvas!.ActiveSelf);
        Assert.True(lost.Manager.listServer.onlineMenu.ActiveSelf);
        Assert.StartsWith("Could not start a match: ", Lan(lost).lanStatusText!.Text, StringComparison.Ordinal);
        Assert.Contains("already listening", Lan(lost).lanStatusText!.Text, StringComparison.Ordinal);

        // An empty address is refused before anything starts.
        lost.Run(() =>
        {
            // Two spaces rather than an empty string: an address of only whitespace has to be
            // refused as well.
            Lan(lost).addressField!.Text = "  ";
            Button(lost, "JoinButton").Click();
        });
        Assert.Equal("Type the address of the host first.", Lan(lost).lanStatusText!.Text);
        Assert.Equal(NetworkManagerMode.Offline, lost.Manager.Mode);

        // Back returns to the main screen.
        lost.Run(() => Button(lost, "BackButton").Click());
        Assert.False(lost.Manager.listServer.onlineMenu.ActiveSelf);
        Assert.True(lost.Manager.listServer.menuObj.ActiveSelf);

        // The guest leaves before the host stops, so the server does not go down under a connected
        // client.
        guest.Run(() => guest.Manager.StopClient());
        host.Run(() => host.Manager.StopHost());
    }

    private static LanLobby Lan(GamePeer peer) => peer.Manager.GetComponent<LanLobby>()!;

    /// <summary>
    /// Inactive children are searched too, so a button is found even while its panel is hidden. A
    /// missing name throws with that name instead of failing later on a null.
    /// </summary>
    private static Button Button(GamePeer peer, string name) =>
        peer.Manager.listServer!.canvas!.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.Name == name)
        ?? throw new InvalidOperationException($"no {name} in the lobby");
}
