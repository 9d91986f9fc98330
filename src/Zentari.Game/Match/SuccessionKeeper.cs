using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Networking;

namespace Zentari.Game.Match;

/// <summary>
/// The host's choice of who takes its room over should it go: once a second it ranks the members
/// that joined through the relay, and those connected directly that hold a stand-by seat on it,
/// by <see cref="SuccessorChoice"/> (how long each has been in the room, and the round trip
/// measured on its connection) and names them to the relay, which sends
/// the list on only when it changed; every peer learns the first one's player
/// (<see cref="GameManager.successorNetId"/>) and the seats a successor keeps (<see cref="GameManager.seats"/>). Does nothing unless the relay transport takes part in
/// handovers (<see cref="RelayTransport.hostHandover"/>).
/// </summary>
public sealed class SuccessionKeeper : Component
{
    /// <summary>Seconds between two rankings.</summary>
    public const float IntervalSeconds = 1f;

    /// <summary>The relay transport whose room this host names successors for.</summary>
    public RelayTransport? relay;

    // When each relay member was first seen in the room, in seconds of game time.
    private readonly Dictionary<ushort, double> firstSeen = [];
    private double nextRanking;
    private int sentSeats = -1;

    /// <summary>The member named first, when there is one.</summary>
    public ushort? Successor => relay is { NamedSuccessors.Count: > 0 } named ? named.NamedSuccessors[0] : null;

    /// <summary>Once a second, while hosting through a relay that takes part in handovers: ranks the members and names them.</summary>
    protected override void Update()
    {
        if (relay is not { hostHandover: true, isServer: true, isConnected: true } host)
        {
            firstSeen.Clear();
            return;
        }

        var now = World.Time.TimeAsDouble;
        var seats = SeatKeeper.Of(World);
        if (seats.Version != sentSeats && GameManager.singleton is { } current)
        {
            // A member's seat reaches every peer at once, not at the next ranking.
            sentSeats = seats.Version;
            current.ServerSendSeats(seats.Snapshot(GameManager.localPlayer?.NetId ?? 0, World.Time.RealtimeSinceStartup));
        }

        if (now < nextRanking)
        {
            return;
        }

        nextRanking = now + IntervalSeconds;
        var connections = NetworkServer.Connections;
        var candidates = new List<SuccessorCandidate>();
        foreach (var (member, connectionId) in host.TakeOverCandidates())
        {
            if (!firstSeen.TryGetValue(member, out var since))
            {
                firstSeen[member] = since = now;
            }

            var roundTrip = connections.TryGetValue(connectionId, out var connection) ? connection.RoundTrip : double.NaN;
            candidates.Add(new SuccessorCandidate(member, roundTrip, now - since));
        }

        foreach (var gone in firstSeen.Keys.Where(m => !host.TryGetConnectionOfMember(m, out _)).ToList())
        {
            firstSeen.Remove(gone);
        }

        var ranked = SuccessorChoice.Rank(candidates);
        host.NameSuccessors(ranked);
        if (GameManager.singleton is { } match)
        {
            var first = ranked.Count > 0 && host.TryGetConnectionOfMember(ranked[0], out var successorConnection)
                && connections.TryGetValue(successorConnection, out var successor) ? successor.Identity?.NetId : null;
            match.ServerNameSuccessor(first ?? 0);
            match.ServerSendSeats(SeatKeeper.Of(World).Snapshot(GameManager.localPlayer?.NetId ?? 0, World.Time.RealtimeSinceStartup));
        }
    }
}
