namespace Zentari.Game.Match;

/// <summary>A member that could take over the room: its relay member id, its measured round trip (NaN while unmeasured) and how long it has been in the room.</summary>
public readonly record struct SuccessorCandidate(ushort MemberId, double RoundTripSeconds, double SecondsInRoom);

/// <summary>
/// Who takes over the room if its host goes: a fixed rule, so that the host's choice is plain to
/// every member. Members that have been in the room for <see cref="SettledSeconds"/> come first,
/// best measured round trip first (in steps of <see cref="RoundTripStepSeconds"/>, so that
/// jitter does not keep swapping two members alike); equals, and members not measured yet, go by
/// the lower relay member id. Members that have only just come are never named.
/// </summary>
public static class SuccessorChoice
{
    /// <summary>Seconds a member must have been in the room before it may take it over.</summary>
    public const double SettledSeconds = 5;

    /// <summary>Round trips closer than this count as equal.</summary>
    public const double RoundTripStepSeconds = 0.01;

    /// <summary>The candidates that may take over, best first.</summary>
    public static IReadOnlyList<ushort> Rank(IEnumerable<SuccessorCandidate> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        return candidates
            .Where(c => c.SecondsInRoom >= SettledSeconds)
            .OrderBy(c => Step(c.RoundTripSeconds))
            .ThenBy(c => c.MemberId)
            .Select(c => c.MemberId)
            .ToList();
    }

    // An unmeasured or nonsensical round trip ranks after every measured one.
    private static double Step(double roundTrip) =>
        double.IsFinite(roundTrip) && roundTrip >= 0 ? Math.Floor(roundTrip / RoundTripStepSeconds) : double.MaxValue;
}
