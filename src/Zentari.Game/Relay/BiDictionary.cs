namespace Zentari.Game.Relay;

/// <summary>
/// A one-to-one map searchable from either side. Every first and every second occurs at most
/// once; a failed call changes nothing. There is no clearing: owners replace the instance.
/// </summary>
public sealed class BiDictionary<TFirst, TSecond>
    where TFirst : notnull
    where TSecond : notnull
{
    private readonly Dictionary<TFirst, TSecond> firstToSecond = [];
    private readonly Dictionary<TSecond, TFirst> secondToFirst = [];

    /// <summary>Adds the pair; throws <see cref="ArgumentException"/> when either side is already present.</summary>
    public void Add(TFirst first, TSecond second)
    {
        if (firstToSecond.ContainsKey(first) || secondToFirst.ContainsKey(second))
        {
            throw new ArgumentException("Duplicate first or second");
        }

        firstToSecond.Add(first, second);
        secondToFirst.Add(second, first);
    }

    /// <summary>Every first, in no particular order.</summary>
    public IEnumerable<TFirst> Firsts => firstToSecond.Keys;

    /// <summary>The number of pairs.</summary>
    public int Count => firstToSecond.Count;

    /// <summary>The second value paired with <paramref name="first"/>, when there is one.</summary>
    public bool TryGetByFirst(TFirst first, out TSecond second) => firstToSecond.TryGetValue(first, out second!);

    /// <summary>The first value paired with <paramref name="second"/>, when there is one.</summary>
    public bool TryGetBySecond(TSecond second, out TFirst first) => secondToFirst.TryGetValue(second, out first!);

    /// <summary>The second paired with <paramref name="first"/>; throws <see cref="KeyNotFoundException"/> when absent.</summary>
    public TSecond GetByFirst(TFirst first) => firstToSecond[first];

    /// <summary>The first paired with <paramref name="second"/>; throws <see cref="KeyNotFoundException"/> when absent.</summary>
    public TFirst GetBySecond(TSecond second) => secondToFirst[second];

    /// <summary>Removes the pair whose first is <paramref name="first"/>; throws <see cref="KeyNotFoundException"/> when absent.</summary>
    public void Remove(TFirst first)
    {
        var second = firstToSecond[first];
        secondToFirst.Remove(second);
        firstToSecond.Remove(first);
    }
}
