using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Match;
using Zentari.Game.Scenes;
using Zentari.Networking;

namespace Zentari.EndToEnd.Tests.Game;

/// <summary>
/// A host and two clients in one process, each with the whole game set up as it ships, play a
/// scripted fight: every peer must agree on health, deaths, scores, the kill feed and the scoreboard.
/// </summary>
public class InProcessMatchTests
{
    private static readonly Vector3 AliceSpot = new(-6f, -5.5f, 0);
    private static readonly Vector3 BobSpot = new(-1.5f, -5.5f, 0);

    [Fact]
    public void AScriptedFightLooksTheSameOnEveryPeer()
    {
        var server = $"match-{Guid.NewGuid():N}";
        var host = new GamePeer("host", server, "Hostess", matchSeconds: 24f);
        var alice = new GamePeer("alice", server, "Alice", matchSeconds: 24f);
        var bob = new GamePeer("bob", server, "Bob", matchSeconds: 24f);
        var peers = new GamePeers(host, alice, bob);

        host.Run(host.Manager.StartHost);
        peers.Step(5);
        alice.Run(alice.Manager.StartClient);
        bob.Run(bob.Manager.StartClient);

        // Everyone sees the three humans and the four bots.
        Assert.True(peers.StepUntil(() => peers.All.All(p => p.Run(GameManager.GetPlayersCount) == 7 && p.Find("Alice") is not null && p.Find("Bob") is not null), 5f));
        Assert.All(peers.All, p => Assert.Equal(4, p.Run(() => GameManager.GetAllPlayers().Count(x => x.isBot))));
        Assert.Equal(GameScenes.Game, alice.Run(() => alice.World.Scenes.ActiveScene));

        // The bots stand still for the scripted part, so only Alice shoots.
        host.Run(() =>
        {
            foreach (var bot in host.World.FindObjectsOfType<Bot>())
            {
                bot.Enabled = false;
            }
        });

        // Wait out the spawn count-down, then bring the two players together.
        Assert.True(peers.StepUntil(() => !alice.Find("Alice")!.isDead && !bob.Find("Bob")!.isDead, 6f));
        alice.Place(AliceSpot);
        bob.Place(BobSpot);
        peers.StepSeconds(0.6f);
        Assert.All(peers.All, p => Assert.True(Vector3.Distance(p.Find("Bob")!.Transform.Position, BobSpot) < 0.3f, $"{p.World.Name} sees Bob at {p.Find("Bob")!.Transform.Position}"));

        // A chat line travels unchanged, spaces included.
        alice.Run(() => alice.World.FindObjectOfType<Zentari.Game.Social.Logs>()!.chatField!.Text = "  hi there  ");
        alice.Run(() => alice.World.FindObjectOfType<Zentari.Game.Social.Logs>()!.OnSend());
        peers.StepSeconds(0.2f);
        Assert.All(peers.All, p => Assert.Contains("Alice:   hi there  ", p.Messages));

        // Alice fires at Bob until Bob dies.
        alice.Aim(Vector2.UnitX);
        Assert.True(peers.StepUntil(() => host.Find("Bob")!.isDead, 8f), "Bob never died");
        alice.StopAiming();
        peers.StepSeconds(0.3f);

        foreach (var peer in peers.All)
        {
            Assert.Equal(["Alice [CHICK] Bob"], peer.Kills);
            Assert.True(peer.Find("Bob")!.isDead, $"{peer.World.Name} sees Bob alive");
            Assert.Equal(3, peer.Find("Alice")!.score);
            Assert.Equal(0, peer.Find("Bob")!.score);
            Assert.True(peer.Find("Bob")!.currentHealth <= 0);
        }

        peers.StepSeconds(0.5f);
        Assert.All(peers.All, p => Assert.Contains("Alice [CHICK] Bob", p.KillFeedRows()));

        // Bob comes back 3.2 seconds later with full health, seen the same everywhere.
        Assert.True(peers.StepUntil(() => peers.All.All(p => !p.Find("Bob")!.isDead), 5f));
        peers.StepSeconds(0.2f);
        foreach (var peer in peers.All)
        {
            Assert.Equal(Tuning.MaxHealth, peer.Find("Bob")!.currentHealth);
            Assert.Equal(Tuning.MaxHealth, peer.Find("Alice")!.currentHealth);
        }

        // The match ends: every peer opens the same scoreboard once.
        Assert.True(peers.StepUntil(() => peers.All.All(p => p.MatchEnds == 1), 30f), "the match did not end everywhere");
        peers.StepSeconds(0.2f);
        var boards = peers.All.Select(p => p.ScoreRows()).ToArray();
        foreach (var board in boards)
        {
            Assert.Equal(7, board.Length);
            Assert.Equal(("Alice", 3), board[0]);
            Assert.Equal(board.OrderByDescending(r => r.Score).Select(r => r.Score), board.Select(r => r.Score));
            Assert.Equal(boards[0].OrderBy(r => r.Name, StringComparer.Ordinal), board.OrderBy(r => r.Name, StringComparer.Ordinal));
        }

        // Five seconds later the next match starts with every score at zero.
        Assert.True(peers.StepUntil(() => peers.All.All(p => p.Find("Alice")!.score == 0), 8f));
        Assert.All(peers.All, p => Assert.Equal(1, p.MatchEnds));

        // Leaving as a client stops only that client; the others go on.
        bob.Run(() => Zentari.Game.Hud.OfflineGameplayDependencies.singleton!.LeaveBtn());
        peers.StepSeconds(0.5f);
        Assert.Equal(NetworkManagerMode.Offline, bob.Manager.Mode);
        Assert.Equal(GameScenes.Start, bob.World.Scenes.ActiveScene);
        Assert.True(bob.Manager.listServer!.canvas!.ActiveSelf);
        Assert.True(peers.StepUntil(() => host.Find("Bob") is null && alice.Find("Bob") is null, 3f));
        Assert.Equal(NetworkManagerMode.Host, host.Manager.Mode);
        Assert.Equal(NetworkManagerMode.ClientOnly, alice.Manager.Mode);

        // Leaving as the host ends the match for everyone; both return to the start screen.
        host.Run(() => Zentari.Game.Hud.OfflineGameplayDependencies.singleton!.LeaveBtn());
        Assert.True(peers.StepUntil(() => alice.Manager.Mode == NetworkManagerMode.Offline, 10f));
        Assert.Equal(NetworkManagerMode.Offline, host.Manager.Mode);
        Assert.Equal(GameScenes.Start, host.World.Scenes.ActiveScene);
        Assert.Equal(GameScenes.Start, alice.World.Scenes.ActiveScene);
        host.Run(() => host.Manager.StopHost());
    }

    [Fact]
    public void AHostCanLeaveAndHostAgainInTheSameProcess()
    {
        var server = $"again-{Guid.NewGuid():N}";
        var host = new GamePeer("again", server, "Hostess", matchSeconds: 30f);
        using var log = host.World.Log.Capture();
        for (var round = 0; round < 2; round++)
        {
            host.Run(host.Manager.StartHost);
            host.Host.StepSeconds(1f);
            Assert.Equal(5, host.Run(GameManager.GetPlayersCount));
            Assert.False(host.Manager.listServer!.canvas!.ActiveSelf);

            // Leaving before an advertisement is ready says so and leaves all the same.
            host.Run(() => Zentari.Game.Hud.OfflineGameplayDependencies.singleton!.LeaveBtn());
            host.Host.StepFrames(2);
            Assert.Equal(NetworkManagerMode.Offline, host.Manager.Mode);
            Assert.True(host.Manager.listServer.canvas.ActiveSelf);
            Assert.Equal(GameScenes.Start, host.World.Scenes.ActiveScene);
        }

        Assert.True(log.Contains(LogSeverity.Info, Zentari.Game.Frontend.Ads.AdsManager.NotReadyMessage));
        Assert.Empty(log.Messages(LogSeverity.Error));
    }
}
