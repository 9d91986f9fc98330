namespace Zentari.Game.Lobby;

/// <summary>Which region's relays a game plays on: the player's choice when the document lists it, else the nearest one measured.</summary>
public static class RegionChoice
{
    /// <summary>
    /// The region to ask the document for: <paramref name="preferred"/> when it is one of the
    /// regions (names ignore case); otherwise the region with the shortest round trip, the
    /// document's own <paramref name="documentRegion"/> winning a tie; null when nothing was
    /// measured and the player chose nothing usable (the document stays as it is).
    /// </summary>
    public static string? Pick(string? documentRegion, IReadOnlyList<RegionRoundTrip> measured, string? preferred)
    {
        ArgumentNullException.ThrowIfNull(measured);
        if (!string.IsNullOrWhiteSpace(preferred) && measured.FirstOrDefault(m => Same(m.Region.Name, preferred.Trim())) is { } chosen)
        {
            return chosen.Region.Name;
        }

        RegionRoundTrip? nearest = null;
        foreach (var region in measured)
        {
            if (region.RoundTrip is not { } roundTrip)
            {
                continue;
            }

            if (nearest is null || roundTrip < nearest.RoundTrip || (roundTrip == nearest.RoundTrip && Same(region.Region.Name, documentRegion)))
            {
                nearest = region;
            }
        }

        return nearest?.Region.Name;
    }

    /// <summary>Whether two region names are the same region.</summary>
    public static bool Same(string? a, string? b) => a is not null && b is not null && string.Equals(a.Trim(), b.Trim(), StringComparison.OrdinalIgnoreCase);
}
