/*
 * Kills one client's player twice through the host and compares the death counts on host and
 * client.
 */
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Players;

/// <summary>The scoreboard's deaths: counted on every peer from the announcements, reset when a match starts.</summary>
public sealed class DeathCountTests
{
    [Fact]
    public void EveryPeerCountsTheDeathsItSawAndANewMatchStartsFromNone()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var onHost = game.Host.Twin(client.LocalPlayer!);
        var shooter = game.Host.LocalPlayer!.NetId;
        for (var i = 0; i < 2; i++)
        {
            game.Host.Run(() => onHost.TakeDamage(shooter, 0, 1000));
            // The victim must be alive again before the next hit, since a hit on a dead player is
            // ignored and would not be counted.
            game.StepUntil(() => !onHost.isDead);
        }

        Assert.All(game.All, peer => Assert.Equal(2, peer.Twin(onHost).deaths));
        Assert.All(game.All, peer => Assert.Equal(0, peer.Twin(game.Host.LocalPlayer!).deaths));

        game.Host.Run(() => game.Host.GameManager.CmdOnMatchStart());
        // These frames carry the match start to the client.
        game.Step(3);
        Assert.All(game.All, peer => Assert.Equal(0, peer.Twin(onHost).deaths));
    }
}
