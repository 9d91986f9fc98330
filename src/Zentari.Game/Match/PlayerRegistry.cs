using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Zentari.Engine;
using Zentari.Game.Players;

namespace Zentari.Game.Match;

/// <summary>
/// The players of this peer by network id, enumerated in registration order. It holds no
/// ownership: players add themselves when they are set up and remove themselves when destroyed.
/// </summary>
public sealed class PlayerRegistry : IReadOnlyDictionary<uint, Player>
{
    private readonly Dictionary<uint, Player> byId = [];
    private readonly List<KeyValuePair<uint, Player>> ordered = [];

    /// <summary>How many players are registered.</summary>
    public int Count => ordered.Count;

    /// <summary>The network ids, in registration order.</summary>
    public IEnumerable<uint> Keys => ordered.Select(static pair => pair.Key);

    /// <summary>The players, in registration order.</summary>
    public IEnumerable<Player> Values => ordered.Select(static pair => pair.Value);

    /// <summary>The registered player; an unknown id is a not-found error.</summary>
    public Player this[uint key] => Get(key);

    /// <summary>Adds the pair; a second registration of an id keeps the first player and logs a warning.</summary>
    public void Register(uint netId, Player player, Log log)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!byId.TryAdd(netId, player))
        {
            log.Warning("Player Already Exists");
            return;
        }

        ordered.Add(new KeyValuePair<uint, Player>(netId, player));
    }

    /// <summary>Removes the entry; an id that is not registered logs a warning.</summary>
    public void UnRegister(uint netId, Log log)
    {
        if (!byId.Remove(netId))
        {
            log.Warning("Player do not exist");
            return;
        }

        ordered.RemoveAt(ordered.FindIndex(pair => pair.Key == netId));
    }

    /// <summary>The player registered under <paramref name="netId"/>; an unknown id throws <see cref="KeyNotFoundException"/>.</summary>
    public Player Get(uint netId) =>
        byId.TryGetValue(netId, out var player)
            ? player
            : throw new KeyNotFoundException($"No player is registered under network id {netId}.");

    /// <summary>The player registered under <paramref name="key"/>, when there is one.</summary>
    public bool TryGetValue(uint key, [MaybeNullWhen(false)] out Player value) => byId.TryGetValue(key, out value);

    /// <summary>Whether a player is registered under <paramref name="key"/>.</summary>
    public bool ContainsKey(uint key) => byId.ContainsKey(key);

    /// <summary>The player registered <paramref name="index"/>-th of those held now (below <see cref="Count"/>); walks the registry without allocating.</summary>
    public Player ValueAt(int index) => ordered[index].Value;

    /// <summary>A new array of every registered player, in registration order.</summary>
    public Player[] ToArray()
    {
        var all = new Player[ordered.Count];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = ordered[i].Value;
        }

        return all;
    }

    /// <summary>Forgets every player.</summary>
    public void Clear()
    {
        byId.Clear();
        ordered.Clear();
    }

    /// <summary>The players with their ids, in registration order.</summary>
    public IEnumerator<KeyValuePair<uint, Player>> GetEnumerator() => ordered.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
