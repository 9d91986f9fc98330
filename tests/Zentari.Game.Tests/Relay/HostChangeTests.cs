using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Relay;
using Zentari.Game.Tests.Support;
using Zentari.Networking;

using static Zentari.Game.Tests.Relay.HostChangePeers;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// The match goes on when its host goes, through a real relay: the named member takes the room
/// over from its copy of the match and the other member reconnects to it and takes its seat back.
/// </summary>
public sealed class HostChangeTests : IDisposable
{
    private readonly RelayMatchNetwork network = new(configure: t => t.hostHandover = true);
    private readonly MatchFixture game;

    public HostChangeTests()
    {
        game = new MatchFixture(clients: 2, maxMatchTime: MatchSeconds, bots: true, network: network);
        HostChangePeers.TakePart(game);
    }

    public enum HostGoes
    {
        StopsHosting,
        LosesTheRelay,
        FallsSilent,
    }

    public void Dispose()
    {
        game.Dispose();
        network.Dispose();
    }

    [Theory]
    [InlineData(HostGoes.StopsHosting)]
    [InlineData(HostGoes.LosesTheRelay)]
    [InlineData(HostGoes.FallsSilent)]
    public void TheSuccessorCarriesTheMatchOnAndTheOtherMemberTakesItsSeatBack(HostGoes goes)
    {
        var hostRelay = RelayOf(game.Host);
        game.StepUntil(() => hostRelay.NamedSuccessors.Count == 2 && game.Clients.All(c => c.GameManager.seats is { Live.Count: 2 } && c.GameManager.successorNetId != 0), maxFrames: 60 * 20);

        // Scores counted before the host goes are kept: the members', and the bots'.
        var scored = 0;
        foreach (var player in game.Host.Players)
        {
            game.Host.Run(() => player.score = 3 * ++scored);
        }

        game.StepUntil(() => game.Clients.All(c => c.Players.Sum(p => p.score) == game.Host.Players.Sum(p => p.score)));
        var named = UntilTheRelayHoldsTheSuccessors(game, named => named.Count == 2 && EveryoneKnowsTheSuccessor(game, named));
        var successor = game.Clients.Single(c => MemberIdOf(game, c) == named[0]);
        var other = game.Clients.Single(c => c != successor);
        var before = Standing(other);
        var timeLeft = other.Run(() => other.GameManager.currentTimer);
        var hostWentAt = game.Now;

        switch (goes)
        {
            case HostGoes.StopsHosting:
                game.Host.Run(() => game.Host.Manager.StopHost());
                break;
            case HostGoes.LosesTheRelay:
                game.Host.Run(() => game.Host.World.FindObjectOfType<RelayClientComponent>()!.Disconnect());
                break;
            case HostGoes.FallsSilent:
                game.Paused.Add(game.Host);
                break;
        }

        game.StepUntil(
            () => successor.Manager.Mode == NetworkManagerMode.Host && other.LocalPlayer is not null
                && HostChangeOf(other).HostChanges == 1 && HostChangeOf(successor).HostChanges == 1
                && game.Clients.All(c => Standing(c).Count == before.Count),
            maxFrames: 60 * 40);
        game.StepUntil(() => game.Clients.All(c => Standing(c).SequenceEqual(Standing(successor))) && Humans(successor).SequenceEqual(Humans(before)), maxFrames: 60 * 5);

        // The same match: the same time left less what went by, the same names and scores on both.
        var elapsed = game.Now - hostWentAt;
        var left = successor.Run(() => successor.GameManager.currentTimer);
        Assert.InRange(left, timeLeft - elapsed - 1.5, timeLeft - elapsed + 1.5);
        Assert.Equal(MatchState.Playing, successor.GameManager.currentMatchState);
        Assert.Equal(Standing(successor), Standing(other));
        Assert.Equal(Humans(before), Humans(successor));

        // The bots play on under the new host, so they may have scored meanwhile, never lost.
        var botsBefore = Bots(before);
        var botsAfter = Bots(Standing(successor));
        Assert.Equal(botsBefore.Select(b => b.Name), botsAfter.Select(b => b.Name));
        Assert.All(botsBefore.Zip(botsAfter), pair => Assert.True(pair.Second.Score >= pair.First.Score, $"{pair.First.Name} went from {pair.First.Score} to {pair.Second.Score}"));
        Assert.Equal(4, successor.Players.Count(p => p.isBot));

        // Every peer knows who hosts now, from the new host's own word.
        game.StepUntil(() => other.Run(() => other.GameManager.hostName) == successor.LocalPlayer!.pName);

        // The room is the same one and its new host names its own successor in turn.
        var successorRelay = RelayOf(successor);
        Assert.Equal(hostRelay.serverID, successorRelay.serverID);
        game.StepUntil(() => successorRelay.NamedSuccessors.Count == 1, maxFrames: 60 * 20);
    }

    [Fact]
    public void ASuccessorLostBeforeItHostsPassesTheRoomToTheNextNamedMemberWithTheMatchAsItWas()
    {
        var third = game.AddClient("Client3");
        third.Run(() =>
        {
            var holder = new GameObject("Succession");
            holder.AddComponent<SuccessionKeeper>().relay = RelayOf(third);
            holder.AddComponent<HostChange>().relay = RelayOf(third);
        });
        var hostRelay = RelayOf(game.Host);
        game.StepUntil(() => hostRelay.NamedSuccessors.Count == 3 && game.Clients.All(c => c.GameManager.seats is { Live.Count: 3 } && c.GameManager.successorNetId != 0), maxFrames: 60 * 20);
        foreach (var player in game.Host.Players.Where(p => !p.isBot))
        {
            game.Host.Run(() => player.score = player.pName == "Host" ? 30 : player.pName!.Length);
        }

        game.StepUntil(() => game.Clients.All(c => Humans(c).Sum(p => p.Score) == 3 * "Client1".Length));
        var before = Humans(game.Clients[0]);
        var named = UntilTheRelayHoldsTheSuccessors(game, named => named.Count == 3 && EveryoneKnowsTheSuccessor(game, named));
        var first = game.Clients.Single(c => MemberIdOf(game, c) == named[0]);
        var firstName = first.LocalPlayer!.pName;

        // The host is lost, and so is its successor the moment the relay names it.
        game.Paused.Add(game.Host);
        game.StepUntil(() => RelayOf(first).IsFollowingMove, maxFrames: 60 * 120);
        game.Paused.Add(first);

        var rest = game.Clients.Where(c => c != first).ToList();
        game.StepUntil(
            () => rest.Count(c => c.Manager.Mode == NetworkManagerMode.Host) == 1 && rest.All(c => c.LocalPlayer is not null)
                && rest.All(c => Humans(c).Count == 2),
            maxFrames: 60 * 120);
        var next = rest.Single(c => c.Manager.Mode == NetworkManagerMode.Host);
        game.StepUntil(() => rest.All(c => Humans(c).SequenceEqual(before.Where(p => p.Name != firstName))), maxFrames: 60 * 5);
        Assert.Equal(hostRelay.serverID, RelayOf(next).serverID);
        Assert.Equal(4, next.Players.Count(p => p.isBot));
    }

    private static List<(string? Name, int Score)> Bots(List<(string? Name, int Score)> standing) => [.. standing.Where(p => p.Name?.StartsWith("Client", StringComparison.Ordinal) != true)];
}
