/*
 * Checks in a running match what reaches a player's own screen and what reaches everyone's, and
 * how a match start overlaps with a respawn wait. Changes are made on the host inside Host.Run,
 * and a few stepped frames bring them to the clients. The HUD texts, cameras and player copies of
 * the peers are then read directly.
 */
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Players;

/// <summary>What each client shows of the match: score text, time left, camera shake.</summary>
public sealed class PlayerDisplayTests
{
    [Fact]
    public void OnlyTheKillersOwnClientShowsItsNewScore()
    {
        using var game = new MatchFixture(clients: 2);
        var (killer, victim) = (game.Clients[0], game.Clients[1]);
        var victimOnHost = game.Host.Twin(victim.LocalPlayer!);
        var before = victim.Hud.localPlayerScoreText!.Text;

        game.Host.Run(() => victimOnHost.TakeDamage(killer.LocalPlayer!.NetId, 0, 1000));
        game.Step(4);

        Assert.Equal("SCORE: 3", killer.Hud.localPlayerScoreText!.Text);
        Assert.Equal(before, victim.Hud.localPlayerScoreText.Text);
    }

    [Fact]
    public void EveryPeerShowsTheTimeLeftWhilePlayingAndKeepsTheLastTextOutsidePlaying()
    {
        using var game = new MatchFixture(clients: 1, maxMatchTime: 125.5f);
        game.Step(3);
        foreach (var peer in game.All)
        {
            // 125.5 s is 02:05 and the clock is running, so only the part that holds down to 02:00
            // is compared.
            Assert.StartsWith("02:0", peer.Hud.timeLeftText!.Text, StringComparison.Ordinal);
        }

        game.Host.Run(() =>
        {
            // With the manager disabled the timer stands still at 59.9, which has to show as 00:59
            // because seconds are cut off and not rounded.
            game.Host.GameManager.Enabled = false;
            game.Host.GameManager.currentTimer = 59.9f;
        });
        game.Step(3);
        Assert.All(game.All, peer => Assert.Equal("00:59", peer.Hud.timeLeftText!.Text));

        game.Host.Run(() =>
        {
            game.Host.GameManager.currentMatchState = MatchState.Ending;
            // If the text still followed the timer in this state it would change to 00:04.
            game.Host.GameManager.currentTimer = 4f;
        });
        game.Step(3);
        Assert.All(game.All, peer => Assert.Equal("00:59", peer.Hud.timeLeftText!.Text));
    }

    [Fact]
    public void OnlyTheHitPlayersOwnCameraShakes()
    {
        using var game = new MatchFixture(clients: 2);
        var (shooter, victim) = (game.Clients[0], game.Clients[1]);
        var victimOnHost = game.Host.Twin(victim.LocalPlayer!);

        game.Host.Run(() => victimOnHost.TakeDamage(shooter.LocalPlayer!.NetId, 0, 10));
        game.Step(3);

        Assert.True(Shake(victim).IsShaking);
        Assert.False(Shake(shooter).IsShaking);
        Assert.False(Shake(game.Host).IsShaking);
    }

    [Fact]
    public void AMatchStartDuringARespawnWaitGivesASecondRespawnThatRestoresFullHealthAgain()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var onHost = game.Host.Twin(client.LocalPlayer!);
        var shooterId = game.Host.LocalPlayer!.NetId;

        game.Host.Run(() => onHost.TakeDamage(shooterId, 0, 1000));
        // Places the match start about 1 s after the death, so the two waits of 3.2 s end at about
        // 3.2 s and 4.2 s.
        game.StepSeconds(1);
        game.Host.Run(() => game.Host.GameManager.CmdOnMatchStart());
        game.Step(3);
        Assert.True(onHost.isDead);

        // The first wait ends 3.2 s after the death.
        game.StepUntil(() => !onHost.isDead);
        // Without this hit health would already be full, and the second respawn would leave no
        // visible trace. It brings 100 down to 70, which the second one restores.
        game.Host.Run(() => onHost.TakeDamage(shooterId, 0, 30));
        Assert.Equal(TestTemplates.MaxHealth - 30, onHost.currentHealth);

        // The second, started by the match start, ends about a second later.
        game.StepSeconds(1.3);
        Assert.False(onHost.isDead);
        Assert.Equal(TestTemplates.MaxHealth, onHost.currentHealth);
        Assert.Equal(TestTemplates.MaxHealth, client.LocalPlayer!.currentHealth);
    }

    private static CameraShake Shake(MatchFixture.Peer peer) => peer.World.MainCamera!.GetComponent<CameraShake>()!;
}
