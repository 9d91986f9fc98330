using Zentari.Game.Match;
using Zentari.Game.Tests.Relay;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Match;

/// <summary>
/// Every member holds a copy of the match that a successor could carry on from: the same phase,
/// time left, names, outfits, scores, bots and health as the host, through a real relay.
/// </summary>
public sealed class MatchCopyTests : IDisposable
{
    private readonly RelayMatchNetwork network = new();
    private readonly MatchFixture game;

    public MatchCopyTests() => game = new MatchFixture(clients: 2, bots: true, network: network);

    public void Dispose()
    {
        game.Dispose();
        network.Dispose();
    }

    [Fact]
    public void EveryMembersCopyOfTheMatchIsTheHostsOwn()
    {
        game.StepUntil(() => game.All.All(p => p.Run(() => MatchCopy.Take()) is { Phase: MatchState.Playing, Players.Count: 7 }));
        var scorer = game.Host.Twin(game.Clients[0].LocalPlayer!);
        var wounded = game.Host.Twin(game.Clients[1].LocalPlayer!);
        game.Host.Run(() =>
        {
            scorer.score = 6;
            wounded.currentHealth = 40;
        });
        game.StepUntil(() => game.Clients.All(c => c.Twin(scorer).score == 6 && c.Twin(wounded).currentHealth == 40));
        game.StepSeconds(GameManager.TimerRefreshInterval * 2);

        // The bots fight on meanwhile: a hit on the host reaches the members a few frames later, so
        // the copies are compared at a moment when nothing is on its way.
        game.StepUntil(() =>
        {
            var players = game.Host.Run(() => MatchCopy.Take())!.Players.Select(WithoutPlace).ToList();
            return game.Clients.All(c => c.Run(() => MatchCopy.Take())!.Players.Select(WithoutPlace).SequenceEqual(players));
        });

        var hostCopy = game.Host.Run(() => MatchCopy.Take())!;
        Assert.Equal(4, hostCopy.Bots.Count());
        foreach (var member in game.Clients)
        {
            var copy = member.Run(() => MatchCopy.Take())!;
            Assert.Equal(hostCopy.Phase, copy.Phase);

            // The member runs the last value it heard down by its own clock: it is off by at most one refresh.
            Assert.InRange(copy.TimeLeft, hostCopy.TimeLeft - GameManager.TimerRefreshInterval, hostCopy.TimeLeft + GameManager.TimerRefreshInterval);
            Assert.Equal(hostCopy.Players.Select(WithoutPlace), copy.Players.Select(WithoutPlace));
        }

        // Without the host's own player, what is left is the members and the bots.
        var left = hostCopy.Without(game.Host.LocalPlayer!.NetId);
        Assert.Equal(2, left.Humans.Count());
        Assert.Equal(6, left.Humans.Single(p => p.NetId == scorer.NetId).Score);
    }

    // Places move between two updates; everything else is the host's value exactly.
    private static PlayerCopy WithoutPlace(PlayerCopy player) => player with { Position = default };
}
