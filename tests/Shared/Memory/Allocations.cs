namespace Zentari.Tests.Support;

/// <summary>
/// Counts what a piece of code allocates on the calling thread once it has reached its steady
/// state. The first rounds may still see the runtime at work (a method compiled again on this
/// thread, a type set up on first use), and a busy machine delays that work; so a round is run
/// again until one allocates nothing or the rounds are used up.
/// </summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="round"/> up to <paramref name="rounds"/> times and returns the bytes
    /// each run allocated on this thread, stopping after the first that allocated none.
    /// </summary>
    public static IReadOnlyList<long> PerRound(Action round, int rounds = 5)
    {
        ArgumentNullException.ThrowIfNull(round);
        var allocated = new List<long>();
        for (var i = 0; i < rounds; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (allocated[^1] == 0)
            {
                break;
            }
        }

        return allocated;
    }

    /// <summary>Whether some round of <paramref name="round"/> allocated nothing; the message names what each allocated.</summary>
    public static (bool None, string Rounds) NoneInSteadyState(Action round, int rounds = 5)
    {
        var allocated = PerRound(round, rounds);
        return (allocated[^1] == 0, $"bytes allocated per round: {string.Join(", ", allocated)}");
    }
}
