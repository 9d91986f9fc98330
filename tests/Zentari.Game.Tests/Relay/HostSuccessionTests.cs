using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Relay;
using Zentari.Game.Tests.Support;

using static Zentari.Game.Tests.Relay.HostChangePeers;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// A match whose games take part in host handovers, through a real relay: the host names its
/// settled members by the fixed rule, and when it goes the relay hands the room to the first.
/// </summary>
public sealed class HostSuccessionTests : IDisposable
{
    private readonly RelayMatchNetwork network = new(configure: t => t.hostHandover = true);
    private readonly MatchFixture game;

    public HostSuccessionTests() => game = new MatchFixture(clients: 2, network: network);

    public enum HostGoes
    {
        StopsHosting,
        LosesTheRelay,

        /// <summary>Stops hosting and leaves the relay in the same frame, as a game that quits does.</summary>
        Quits,

        /// <summary>Its transport closes the room and the relay link is cut right after, with nothing in between to let the hand-over out.</summary>
        StopsAndLeavesTheRelayAtOnce,
    }

    public void Dispose()
    {
        game.Dispose();
        network.Dispose();
    }

    [Theory]
    [InlineData(HostGoes.StopsHosting)]
    [InlineData(HostGoes.LosesTheRelay)]
    [InlineData(HostGoes.Quits)]
    [InlineData(HostGoes.StopsAndLeavesTheRelayAtOnce)]
    public void TheHostNamesItsSettledMembersAndTheRelayHandsTheRoomToTheFirst(HostGoes goes)
    {
        var hostRelay = RelayOf(game.Host);
        game.Host.Run(() => new GameObject("Succession").AddComponent<SuccessionKeeper>().relay = hostRelay);
        var members = game.Clients.ToDictionary(c => c, c => MemberIdOf(game, c));

        // Nobody is named before having been in the room for a while.
        game.StepSeconds(SuccessionKeeper.IntervalSeconds * 2);
        Assert.Empty(hostRelay.NamedSuccessors);
        game.StepUntil(() => hostRelay.NamedSuccessors.Count == 2, maxFrames: 60 * 20);
        Assert.Equal(members.Values.Order(), hostRelay.NamedSuccessors.Order());

        var notices = game.Clients.ToDictionary(c => c, _ => new List<HandoverNotice>());
        foreach (var client in game.Clients)
        {
            client.Run(() => RelayOf(client).HandoverReceived += notices[client].Add);
        }

        // Every peer knows who is first, by its player; the host goes once the relay holds that list.
        var roomId = hostRelay.serverID;
        var successorId = UntilTheRelayHoldsTheSuccessors(game, named => named.Count == 2 && EveryoneKnowsTheSuccessor(game, named))[0];
        var successor = members.Single(m => m.Value == successorId).Key;
        var other = game.Clients.Single(c => c != successor);
        switch (goes)
        {
            case HostGoes.StopsHosting:
                game.Host.Run(() => game.Host.Manager.StopHost());
                break;
            case HostGoes.LosesTheRelay:
                game.Host.Run(() => game.Host.World.FindObjectOfType<RelayClientComponent>()!.Disconnect());
                break;
            case HostGoes.Quits:
                game.Host.Run(() =>
                {
                    game.Host.Manager.Shutdown();
                    game.Host.World.FindObjectOfType<RelayClientComponent>()!.Disconnect();
                });
                break;
            case HostGoes.StopsAndLeavesTheRelayAtOnce:
                game.Host.Run(() =>
                {
                    hostRelay.ServerStop();
                    game.Host.World.FindObjectOfType<RelayClientComponent>()!.Disconnect();
                    game.Host.Manager.Shutdown();
                });
                break;
        }

        game.StepUntil(() => notices.Values.All(n => n.Count > 0), maxFrames: 60 * 20);
        var handed = Assert.Single(notices[successor]);
        Assert.Equal((HandoverKind.NowHosting, roomId, null), (handed.Kind, handed.RoomId, handed.JoinCode));

        // A host that left on purpose, its hand-over through before its link closed, is not waited for.
        Assert.Equal(goes == HostGoes.LosesTheRelay, handed.HostMayReturn);
        Assert.Equal([members[other]], handed.Members);
        var moved = Assert.Single(notices[other]);
        Assert.Equal((HandoverKind.HostMoved, successorId), (moved.Kind, moved.NewHost));
    }

    [Fact]
    public void AMemberThatJoinsAfterTheSuccessorAndSeatsWereSentLearnsThemOnArrival()
    {
        var keeper = game.Host.Run(() =>
        {
            var kept = new GameObject("Succession").AddComponent<SuccessionKeeper>();
            kept.relay = RelayOf(game.Host);
            return kept;
        });
        game.StepUntil(
            () => game.Clients.All(c => c.GameManager.successorNetId != 0 && c.GameManager.seats is { Live.Count: 2 } && c.Run(() => c.GameManager.hostName) == "Host"),
            maxFrames: 60 * 20);

        // Nothing changes from here on: the host sends no list or successor of its own accord.
        game.Host.Run(() => keeper.Enabled = false);
        var successor = game.Host.GameManager.successorNetId;
        var seats = game.Host.GameManager.seats!.Encode();
        var late = game.AddClient("Client3");

        game.StepUntil(
            () => late.GameManager.successorNetId == successor && late.GameManager.seats?.Encode() == seats
                && late.Run(() => late.GameManager.hostName) == "Host",
            maxFrames: 60 * 10);
    }
}
