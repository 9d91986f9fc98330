namespace Zentari.Game.Players;

/// <summary>
/// Gives a joining player a name that differs from the names it has already seen: one pass over
/// the registry, a clash at position k appends " (k+1)" to the original name.
/// </summary>
public static class NameDeduplication
{
    /// <summary>
    /// Runs the pass. <paramref name="others"/> are the registered players in registration order
    /// (the joining player included, recognised by <paramref name="ownId"/>). Each comparison
    /// uses the name as it stands at that point, suffix included; earlier entries are not
    /// compared again.
    /// </summary>
    public static string Deduplicate(string name, uint ownId, IReadOnlyList<(uint NetId, string? Name)> others)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(others);
        var originalLength = name.Length;
        var current = name;
        for (var k = 0; k < others.Count; k++)
        {
            var (netId, otherName) = others[k];
            if (netId != ownId && string.Equals(current, otherName, StringComparison.Ordinal))
            {
                current = string.Concat(current.AsSpan(0, originalLength), $" ({k + 1})");
            }
        }

        return current;
    }
}
