/*
 * Plays a match with a host, two directly connected clients and bots, takes the host away and
 * checks that the same match goes on. The test first waits until the relay seats and successors
 * are in place, gives the players scores and records the standing and time left as the unnamed
 * member sees them. It then removes the host, steps until the named member hosts and the other has
 * rejoined, and compares both with that record. The fixture runs on the relay network, so the
 * network is created first and disposed last.
 */
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Relay;
using Zentari.Game.Tests.Support;
using Zentari.Networking;

using static Zentari.Game.Tests.Relay.HostChangePeers;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// The match goes on when its host goes though every member reached it directly: each holds a
/// stand-by seat on the relay, the named one takes the room over and the other follows it through
/// the relay.
/// </summary>
public sealed class DirectHostChangeTests : IDisposable
{
    private readonly RelayMatchNetwork network = new(direct: true, configure: t => t.hostHandover = true);
    private readonly MatchFixture game;

    public DirectHostChangeTests()
    {
        game = new MatchFixture(clients: 2, maxMatchTime: MatchSeconds, bots: true, network: network);
        // Reaches only the peers already in the match, so it has to follow the fixture's creation
        // of both clients.
        HostChangePeers.TakePart(game);
    }

    public enum HostGoes
    {
        StopsHosting,
        FallsSilent,
    }

    public void Dispose()
    {
        game.Dispose();
        network.Dispose();
    }

    [Theory]
    [InlineData(HostGoes.StopsHosting)]
    [InlineData(HostGoes.FallsSilent)]
    public void DirectMembersCarryTheMatchOnUnderTheNamedOne(HostGoes goes)
    {
        var hostRelay = RelayOf(game.Host);
        game.StepUntil(
            () => game.Clients.All(c => RelayOf(c).JoinPath == "direct" && RelayOf(c).StandbyMemberId != 0)
                && hostRelay.NamedSuccessors.Count == 2
                && game.Clients.All(c => c.GameManager.seats is { Live.Count: 2 } && c.GameManager.successorNetId != 0),
            maxFrames: 60 * 20);

        var scored = 0;
        foreach (var player in game.Host.Players)
        {
            // Scores run 3, 6, 9 and so on, all different, so a player that comes back with
            // another's score is noticed.
            game.Host.Run(() => player.score = 3 * ++scored);
        }

        game.StepUntil(() => game.Clients.All(c => c.Players.Sum(p => p.score) == game.Host.Players.Sum(p => p.score)));
        // No frame may be stepped between this return and the host's going, or the host could name
        // others and leave this list out of date.
        var named = UntilTheRelayHoldsTheSuccessors(game, named => named.Count == 2 && EveryoneKnowsTheSuccessor(game, named));
        var successor = game.Clients.Single(c => c.GameManager.successorNetId == c.LocalPlayer?.NetId);
        var other = game.Clients.Single(c => c != successor);
        Assert.Equal(RelayOf(successor).StandbyMemberId, named[0]);
        var before = Standing(other);
        var timeLeft = other.Run(() => other.GameManager.currentTimer);
        var hostWentAt = game.Now;

        if (goes == HostGoes.StopsHosting)
        {
            game.Host.Run(() => game.Host.Manager.StopHost());
        }
        else
        {
            // A paused host announces nothing, so the change has to start from its silence.
            game.Paused.Add(game.Host);
        }

        game.StepUntil(
            () => successor.Manager.Mode == NetworkManagerMode.Host && other.LocalPlayer is not null
                && HostChangeOf(other).HostChanges == 1 && HostChangeOf(successor).HostChanges == 1
                && game.Clients.All(c => Standing(c).Count == before.Count),
            maxFrames: 60 * 60);
        // Bots play on and may score meanwhile, so only the human scores are held against the old
        // record, while the two clients must agree on everything.
        game.StepUntil(() => game.Clients.All(c => Standing(c).SequenceEqual(Standing(successor))) && Humans(successor).SequenceEqual(Humans(before)), maxFrames: 60 * 5);

        // The same match, the other member now through the relay.
        Assert.Equal("relay", RelayOf(other).JoinPath);
        var left = successor.Run(() => successor.GameManager.currentTimer);
        var elapsed = game.Now - hostWentAt;
        // The timer counts down across the change: with 3500 seconds left and 20 gone by, 3478.5
        // to 3481.5 passes.
        Assert.InRange(left, timeLeft - elapsed - 1.5, timeLeft - elapsed + 1.5);
        Assert.Equal(MatchState.Playing, successor.GameManager.currentMatchState);
        Assert.Equal(Standing(successor), Standing(other));
        Assert.Equal(Humans(before), Humans(successor));
        Assert.Equal(4, successor.Players.Count(p => p.isBot));
        Assert.Equal(hostRelay.serverID, RelayOf(successor).serverID);
        game.StepUntil(() => other.Run(() => other.GameManager.hostName) == successor.LocalPlayer!.pName);
    }
}
