namespace Zentari.RelayServer;

/// <summary>
/// Counts per key (peers per address, per network) and knows at once which key holds the most,
/// so that a full relay finds whom to make room from without walking every address. Not
/// thread-safe: the core uses it under its lock.
/// </summary>
internal sealed class CountIndex<TKey>
    where TKey : notnull
{
    private readonly Dictionary<TKey, int> counts = [];

    // Keys by their count: byCount[n] holds the keys counted n times (index 0 unused).
    private readonly List<HashSet<TKey>> byCount = [[]];
    private int highest;

    public int this[TKey key] => counts.GetValueOrDefault(key);

    /// <summary>The number of keys counted at least once.</summary>
    public int Keys => counts.Count;

    public void Increment(TKey key)
    {
        var count = counts.GetValueOrDefault(key);
        Move(key, count, count + 1);
    }

    public void Decrement(TKey key)
    {
        if (counts.TryGetValue(key, out var count))
        {
            Move(key, count, count - 1);
        }
    }

    /// <summary>A key with the highest count and that count; (default, 0) when nothing is counted.</summary>
    public (TKey? Key, int Count) Most()
    {
        while (highest > 0 && byCount[highest].Count == 0)
        {
            highest--;
        }

        return highest == 0 ? (default, 0) : (byCount[highest].First(), highest);
    }

    private void Move(TKey key, int from, int to)
    {
        if (from > 0)
        {
            byCount[from].Remove(key);
        }

        if (to <= 0)
        {
            counts.Remove(key);
            return;
        }

        counts[key] = to;
        while (byCount.Count <= to)
        {
            byCount.Add([]);
        }

        byCount[to].Add(key);
        highest = Math.Max(highest, to);
    }
}
