using Zentari.Game.Frontend;

namespace Zentari.Game.Players;

/// <summary>
/// Names every row and label can show: blanks around a name are dropped, and an empty name
/// becomes the default name, so nobody plays as "[]" with a blank scoreboard row.
/// </summary>
public static class PlayerNames
{
    /// <summary><paramref name="name"/> without surrounding blanks, or the default name when nothing is left.</summary>
    public static string OrDefault(string? name)
    {
        var trimmed = name?.Trim();
        return string.IsNullOrEmpty(trimmed) ? SettingsKeys.DefaultPlayerName : trimmed;
    }

    /// <summary>
    /// A name from <paramref name="candidates"/> that no name in <paramref name="taken"/> has,
    /// picked by <paramref name="pick"/> (given the count, it returns an index); when every one
    /// is taken, any of them.
    /// </summary>
    public static string PickUnused(IReadOnlyList<string> candidates, IEnumerable<string?> taken, Func<int, int> pick)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        ArgumentNullException.ThrowIfNull(taken);
        ArgumentNullException.ThrowIfNull(pick);
        var used = new HashSet<string?>(taken, StringComparer.Ordinal);
        var free = candidates.Where(c => !used.Contains(c)).ToArray();
        var pool = free.Length > 0 ? free : [.. candidates];
        return pool[Math.Clamp(pick(pool.Length), 0, pool.Length - 1)];
    }
}
