using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Scenes;
using Zentari.Networking;

namespace Zentari.EndToEnd.Tests.Game;

/// <summary>The start screen's buttons, clicked as a player would, on peers linked in memory.</summary>
public class StartScreenTests
{
    [Fact]
    public void HostAndJoinButtonsStartAMatchAndAFailedJoinSaysSo()
    {
        var server = $"start-{Guid.NewGuid():N}";
        var host = new GamePeer("start-host", server, "Hostess", matchSeconds: 60f);
        var guest = new GamePeer("start-guest", server, "Guest", matchSeconds: 60f);
        var lost = new GamePeer("start-lost", server, "Lost", matchSeconds: 60f);
        var peers = new GamePeers(host, guest, lost);
        foreach (var peer in peers.All)
        {
            peer.Run(() => peer.World.Scenes.LoadScene(GameScenes.Start));
        }

        peers.Step(2);
        host.Run(() => Button(host, "HostButton").Click());
        peers.Step(5);
        Assert.Equal(NetworkManagerMode.Host, host.Manager.mode);
        Assert.False(host.Manager.listServer!.canvas!.ActiveSelf);
        Assert.Equal(GameScenes.Game, host.World.Scenes.ActiveScene);

        // Joining shows the joining panel until the connection is up, then the lobby goes away.
        guest.Run(() =>
        {
            guest.Manager.listServer!.addressField!.Text = server;
            Button(guest, "JoinButton").Click();
        });
        Assert.True(guest.Manager.listServer!.onlineMenu!.ActiveSelf);
        Assert.True(peers.StepUntil(() => guest.Run(GameManager.GetPlayersCount) == 6 && host.Run(GameManager.GetPlayersCount) == 6, 5f));
        Assert.False(guest.Manager.listServer.canvas!.ActiveSelf);
        Assert.Equal(GameScenes.Game, guest.World.Scenes.ActiveScene);

        // Nobody hosts under this name: the start screen comes back and says why.
        var nowhere = $"nowhere-{Guid.NewGuid():N}";
        lost.Run(() =>
        {
            lost.Manager.listServer!.addressField!.Text = nowhere;
            Button(lost, "JoinButton").Click();
        });
        Assert.True(peers.StepUntil(() => lost.Manager.listServer!.statusText!.Text.Length > 0, 5f));
        Assert.Equal($"Could not connect to {nowhere}.", lost.Manager.listServer!.statusText!.Text);
        Assert.True(lost.Manager.listServer.menuObj!.ActiveSelf);
        Assert.False(lost.Manager.listServer.onlineMenu!.ActiveSelf);
        Assert.Equal(NetworkManagerMode.Offline, lost.Manager.mode);

        // A second host under the same name cannot listen: the start screen stays and says why.
        lost.Run(() => Button(lost, "HostButton").Click());
        peers.Step(2);
        Assert.Equal(NetworkManagerMode.Offline, lost.Manager.mode);
        Assert.Equal(GameScenes.Start, lost.World.Scenes.ActiveScene);
        Assert.True(lost.Manager.listServer.canvas!.ActiveSelf);
        Assert.True(lost.Manager.listServer.menuObj.ActiveSelf);
        Assert.StartsWith("Could not start a match: ", lost.Manager.listServer.statusText.Text, StringComparison.Ordinal);
        Assert.Contains("already listening", lost.Manager.listServer.statusText.Text, StringComparison.Ordinal);

        // An empty address is refused before anything starts.
        lost.Run(() =>
        {
            lost.Manager.listServer.addressField!.Text = "  ";
            Button(lost, "JoinButton").Click();
        });
        Assert.Equal("Type the address of the host first.", lost.Manager.listServer.statusText.Text);
        Assert.Equal(NetworkManagerMode.Offline, lost.Manager.mode);

        guest.Run(() => guest.Manager.StopClient());
        host.Run(() => host.Manager.StopHost());
    }

    private static Button Button(GamePeer peer, string name)
    {
        var menu = peer.Manager.listServer!.menuObj!.Transform;
        return menu.Find(name)?.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException($"no {name} on the start screen");
    }
}
