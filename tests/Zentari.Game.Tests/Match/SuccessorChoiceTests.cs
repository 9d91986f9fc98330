/*
 * Checks the order in which SuccessorChoice.Rank names the members that could take over as host.
 * Candidates are given as member id, round trip in seconds and seconds since joining.
 */
using Zentari.Game.Match;

namespace Zentari.Game.Tests.Match;

/// <summary>Who takes the room over: settled members, best round trip first, ties by member id.</summary>
public sealed class SuccessorChoiceTests
{
    /// <summary>
    /// Each row holds a label, the candidates and the expected ids. A member at exactly
    /// SettledSeconds counts as settled. NaN, infinity and -1 all count as unmeasured, so ids 8, 1
    /// and 2 follow the measured 4 as 1, 2, 8.
    /// </summary>
    public static TheoryData<string, SuccessorCandidate[], ushort[]> Rooms => new()
    {
        { "nobody but the host", [], [] },
        { "best round trip first", [new(4, 0.080, 30), new(2, 0.020, 30), new(9, 0.050, 30)], [2, 9, 4] },
        { "jitter within a step is a tie, which the lower id wins", [new(7, 0.0301, 30), new(3, 0.0309, 30)], [3, 7] },
        { "a member that has only just come is never named", [new(5, 0.001, SuccessorChoice.SettledSeconds - 0.1), new(6, 0.200, SuccessorChoice.SettledSeconds)], [6] },
        { "unmeasured round trips go last, by id", [new(8, double.NaN, 30), new(1, double.PositiveInfinity, 30), new(4, 0.300, 30), new(2, -1, 30)], [4, 1, 2, 8] },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void TheSuccessorsAreRankedByAFixedRule(string room, SuccessorCandidate[] candidates, ushort[] expected)
    {
        Assert.True(expected.SequenceEqual(SuccessorChoice.Rank(candidates)), room);
    }

    [Fact]
    public void TheOrderTheCandidatesComeInDoesNotMatter()
    {
        // Members 3 and 1 tie at 0.04, so their order must come from the id and not from their
        // place in the array.
        SuccessorCandidate[] candidates = [new(3, 0.04, 10), new(1, 0.04, 10), new(2, 0.02, 10), new(5, double.NaN, 10)];

        var ranked = SuccessorChoice.Rank(candidates);

        Assert.Equal(ranked, SuccessorChoice.Rank(candidates.Reverse()));
        Assert.Equal([2, 1, 3, 5], ranked);
    }
}
