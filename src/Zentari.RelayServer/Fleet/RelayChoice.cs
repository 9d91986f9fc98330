namespace Zentari.RelayServer;

/// <summary>
/// Which relay of the fleet a game-info document names for one player. Quick-play players are
/// packed: the relay of the asked region with the most players that still has room, so that a
/// relay fills before the next one starts and players meet instead of waiting alone on many
/// relays. A player with a join code goes to the relay holding that room.
/// </summary>
internal static class RelayChoice
{
    /// <summary>
    /// The chosen relay; null when the fleet has no relay that fits (the caller names itself).
    /// <paramref name="directedLately"/> gives, per relay, the players this relay sent there that
    /// its entry may not show yet: they count as arriving, so that a burst of players does not
    /// overfill the relay the last entry showed as best.
    /// </summary>
    public static FleetRelay? Choose(FleetView fleet, string region, string? codeHash, Func<FleetRelay, int>? directedLately = null)
    {
        ArgumentNullException.ThrowIfNull(fleet);
        if (codeHash is not null && fleet.HolderOf(codeHash) is { } holder)
        {
            return holder;
        }

        FleetRelay? best = null;
        var bestPlayers = 0;
        FleetRelay? leastLoaded = null;
        var leastLoad = double.MaxValue;
        foreach (var relay in fleet.Relays)
        {
            if (!string.Equals(relay.Region, region, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var arriving = directedLately?.Invoke(relay) ?? 0;
            var players = relay.Players + arriving;
            if (HasRoom(relay, arriving))
            {
                if (best is null || players > bestPlayers || (players == bestPlayers && string.CompareOrdinal(relay.Address, best.Address) < 0))
                {
                    best = relay;
                    bestPlayers = players;
                }
            }
            else
            {
                // With every relay full, the least loaded one is the player's best chance.
                var load = relay.Capacity > 0 ? players / (double)relay.Capacity : double.MaxValue;
                if (leastLoaded is null || load < leastLoad || (load == leastLoad && string.CompareOrdinal(relay.Address, leastLoaded.Address) < 0))
                {
                    leastLoaded = relay;
                    leastLoad = load;
                }
            }
        }

        return best ?? leastLoaded;
    }

    /// <summary>
    /// The regions of the fleet, each with one of its relays for games to measure their round
    /// trip to (the same one on every relay: the lowest address), in name order. Relays without a
    /// region are left out: a fleet without regions lists none.
    /// </summary>
    public static IReadOnlyList<(string Region, FleetRelay Relay)> RegionsToPing(FleetView fleet)
    {
        ArgumentNullException.ThrowIfNull(fleet);
        var byRegion = new SortedDictionary<string, FleetRelay>(StringComparer.OrdinalIgnoreCase);
        foreach (var relay in fleet.Relays)
        {
            if (relay.Region.Length == 0)
            {
                continue;
            }

            if (!byRegion.TryGetValue(relay.Region, out var known) || string.CompareOrdinal(relay.Address, known.Address) < 0)
            {
                byRegion[relay.Region] = relay;
            }
        }

        return [.. byRegion.Select(pair => (pair.Key, pair.Value))];
    }

    /// <summary>
    /// Whether a relay takes one more player after <paramref name="arriving"/> others: below its
    /// capacity, and either a free seat in a room quick play joins or a room it may still open. The
    /// players in its lobby come first for the seats, as the arriving ones do: each may take one
    /// or open a room any moment. One who finds no free seat is counted as opening a room, the
    /// worst case.
    /// </summary>
    public static bool HasRoom(FleetRelay relay, int arriving = 0)
    {
        ArgumentNullException.ThrowIfNull(relay);
        if (relay.Players + arriving >= relay.Capacity)
        {
            return false;
        }

        var before = arriving + relay.LobbyPlayers;
        var roomsOpenedBefore = Math.Max(0, before - relay.OpenSeats);
        return before < relay.OpenSeats || relay.Rooms + roomsOpenedBefore < relay.MaxRooms;
    }
}
