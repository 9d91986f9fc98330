using System.Text.RegularExpressions;

namespace Zentari.Game.Players;

/// <summary>
/// The host's last word on a player's name: a name another player holds is changed so that no two
/// players share one. The joining client's own pass compares only against the players it has
/// received, so two that join together can both arrive with the same name.
/// </summary>
public static partial class HostNames
{
    /// <summary>
    /// <paramref name="name"/> unchanged when no other player of <paramref name="players"/> holds
    /// it; else the joining pass run again from the name without its " (n)" ending, or, should
    /// that still clash, the first free "name (n)", kept within <paramref name="maxLength"/>.
    /// </summary>
    public static string Unique(string name, uint ownId, IReadOnlyList<(uint NetId, string? Name)> players, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(players);
        if (IsFree(name, ownId, players))
        {
            return name;
        }

        var stem = Suffix().Replace(name, string.Empty);
        var again = NameDeduplication.Deduplicate(stem, ownId, players);
        if (again.Length <= maxLength && IsFree(again, ownId, players))
        {
            return again;
        }

        for (var n = 1; ; n++)
        {
            var ending = $" ({n})";
            var candidate = ChatLimits.Cut(stem, Math.Max(0, maxLength - ending.Length)) + ending;
            if (IsFree(candidate, ownId, players))
            {
                return candidate;
            }
        }
    }

    private static bool IsFree(string name, uint ownId, IReadOnlyList<(uint NetId, string? Name)> players)
    {
        foreach (var (netId, other) in players)
        {
            if (netId != ownId && string.Equals(name, other, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    [GeneratedRegex(@" \(\d+\)$")]
    private static partial Regex Suffix();
}
