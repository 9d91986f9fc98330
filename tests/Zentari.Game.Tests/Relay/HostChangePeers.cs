using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Relay;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Relay;

/// <summary>What the host-change tests do with the peers of a match: make them take part, and read their standing.</summary>
internal static class HostChangePeers
{
    /// <summary>Gives every peer of the match the succession and host-change components on its relay transport, kept across scene loads.</summary>
    public static void TakePart(MatchFixture game)
    {
        foreach (var peer in game.All)
        {
            TakePart(peer);
        }
    }

    /// <summary>
    /// Game seconds a match with a host change lasts: the relay's part of a change (its host
    /// silence limit, its sweeps, the members' reconnections) takes wall-clock time, in which the
    /// unpaced frames of the peers run many times faster than real time, so a match of a minute or
    /// two could end before a loaded machine has changed hosts.
    /// </summary>
    public const float MatchSeconds = 3600f;

    /// <summary>Gives one peer the succession and host-change components on its relay transport, kept across scene loads.</summary>
    public static void TakePart(MatchFixture.Peer peer)
    {
        var relay = RelayOf(peer);
        peer.Run(() =>
        {
            var holder = new GameObject("Succession");
            holder.AddComponent<SuccessionKeeper>().relay = relay;
            holder.AddComponent<HostChange>().relay = relay;
            Component.DontDestroyOnLoad(holder);
        });
    }

    public static RelayTransport RelayOf(MatchFixture.Peer peer) => peer.World.FindObjectOfType<RelayTransport>()!;

    /// <summary>The relay member id the host knows a member by: its stand-by seat when it reached the host directly, else that of its relay connection.</summary>
    public static ushort MemberIdOf(MatchFixture game, MatchFixture.Peer member)
    {
        if (RelayOf(member).StandbyMemberId is var seat and not 0)
        {
            return seat;
        }

        var hostRelay = RelayOf(game.Host);
        var connection = game.Host.Twin(member.LocalPlayer!).ConnectionToClient!.ConnectionId;
        return game.Host.Run(() => hostRelay.connectedRelayClients.GetBySecond(connection));
    }

    /// <summary>
    /// Steps until the relay has surely handled the successors the host names now, and returns
    /// them: a room-list request sent after them on the same ordered channel has been answered,
    /// the host has named nobody else meanwhile, and <paramref name="settled"/> holds for them.
    /// The host's list may be a frame old, and round trips that vary on a busy machine reorder it
    /// at any ranking; a host cut off from the relay takes what it has not sent yet with it, and
    /// the relay hands the room over by the list it holds. The caller lets the host go at once,
    /// with no frame in between.
    /// </summary>
    public static IReadOnlyList<ushort> UntilTheRelayHoldsTheSuccessors(MatchFixture game, Func<IReadOnlyList<ushort>, bool>? settled = null)
    {
        var relay = RelayOf(game.Host);
        ushort[] asked = [];
        var answers = 0;
        int? answersBefore = null;
        void Answered() => answers++;
        relay.serverListUpdated += Answered;
        try
        {
            game.StepUntil(
                () =>
                {
                    if (answersBefore is { } before)
                    {
                        if (answers == before)
                        {
                            return false;
                        }

                        answersBefore = null;
                        if (relay.NamedSuccessors.SequenceEqual(asked) && asked.Length > 0 && (settled?.Invoke(asked) ?? true))
                        {
                            return true;
                        }
                    }

                    asked = [.. relay.NamedSuccessors];
                    answersBefore = answers;
                    game.Host.Run(relay.RequestServerList);
                    return false;
                },
                maxFrames: 60 * 20);
        }
        finally
        {
            relay.serverListUpdated -= Answered;
        }

        return asked;
    }

    /// <summary>Whether every member knows the first of <paramref name="named"/> as the successor, by its player.</summary>
    public static bool EveryoneKnowsTheSuccessor(MatchFixture game, IReadOnlyList<ushort> named)
    {
        var first = game.Clients.Single(c => MemberIdOf(game, c) == named[0]);
        return game.All.All(p => p.GameManager.successorNetId == first.LocalPlayer!.NetId);
    }

    public static HostChange HostChangeOf(MatchFixture.Peer peer) => peer.World.FindObjectOfType<HostChange>()!;

    /// <summary>Every player and bot but the old host's, by name with its score, in name order.</summary>
    public static List<(string? Name, int Score)> Standing(MatchFixture.Peer peer) =>
        [.. peer.Players.Where(p => p.pName != "Host").Select(p => (p.pName, p.score)).OrderBy(p => p.pName, StringComparer.Ordinal).ThenBy(p => p.score)];

    /// <summary>The members in a standing (the fixture names them Client…).</summary>
    public static List<(string? Name, int Score)> Humans(List<(string? Name, int Score)> standing) => [.. standing.Where(p => p.Name?.StartsWith("Client", StringComparison.Ordinal) == true)];

    public static List<(string? Name, int Score)> Humans(MatchFixture.Peer peer) => Humans(Standing(peer));
}
