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

    public int Count => ordered.Count;

    public IEnumerable<uint> Keys => ordered.Select(static pair => pair.Key);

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

    public Player Get(uint netId) =>
        byId.TryGetValue(netId, out var player)
            ? player
            : throw new KeyNotFoundException($"No player is registered under network id {netId}.");

    public bool TryGetValue(uint key, [MaybeNullWhen(false)] out Player value) => byId.TryGetValue(key, out value);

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

    public void Clear()
    {
        byId.Clear();
        ordered.Clear();
    }

    public IEnumerator<KeyValuePair<uint, Player>> GetEnumerator() => ordered.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
