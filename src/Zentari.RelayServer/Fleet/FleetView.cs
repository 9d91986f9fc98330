using System.Text.Json;

namespace Zentari.RelayServer;

/// <summary>
/// The fleet as one relay last read it from the directory: the relays whose entries are current
/// and readable, and which relay holds each private room's code. Entries that are stale (written
/// longer ago than the <c>staleAfter</c> of <see cref="Read"/>), malformed or of a newer directory format are
/// left out, so that one bad writer cannot send players nowhere.
/// </summary>
internal sealed class FleetView
{
    private readonly Dictionary<string, FleetRelay> relays;
    private readonly Dictionary<string, string> relayByCodeHash;

    private FleetView(Dictionary<string, FleetRelay> relays, Dictionary<string, string> relayByCodeHash)
    {
        this.relays = relays;
        this.relayByCodeHash = relayByCodeHash;
    }

    /// <summary>A fleet of no relays.</summary>
    public static FleetView Empty { get; } = new([], []);

    /// <summary>The relays, by public address.</summary>
    public IReadOnlyCollection<FleetRelay> Relays => relays.Values;

    /// <summary>Entries left out when this view was read: stale, malformed or of a newer format.</summary>
    public int Ignored { get; private init; }

    /// <summary>The private rooms of the fleet, by their code's hash.</summary>
    public int PrivateRooms => relayByCodeHash.Count;

    /// <summary>The relay holding the private room whose code has this hash; null when none does.</summary>
    public FleetRelay? HolderOf(string codeHash)
        => relayByCodeHash.TryGetValue(codeHash, out var address) && relays.TryGetValue(address, out var relay) ? relay : null;

    /// <summary>
    /// Reads a view from the directory's raw values: per relay id, its entry's JSON and its rooms'
    /// JSON (either absent when the key has expired). <paramref name="now"/> is in milliseconds
    /// since 1970.
    /// </summary>
    public static FleetView Read(IEnumerable<(string Id, string? Entry, string? Rooms)> values, long now, TimeSpan staleAfter)
    {
        var relays = new Dictionary<string, FleetRelay>(StringComparer.Ordinal);
        var codes = new Dictionary<string, string>(StringComparer.Ordinal);
        var ignored = 0;
        foreach (var (id, entryJson, roomsJson) in values)
        {
            if (entryJson is null)
            {
                continue;
            }

            if (Decode(entryJson, id) is not { } entry || now - entry.WrittenAtMilliseconds > staleAfter.TotalMilliseconds)
            {
                ignored++;
                continue;
            }

            relays[entry.Address] = entry;
            foreach (var room in DecodeRooms(roomsJson))
            {
                if (room.CodeHash is { Length: > 0 } hash)
                {
                    codes[hash] = entry.Address;
                }
            }
        }

        return new FleetView(relays, codes) { Ignored = ignored };
    }

    /// <summary>The entry, or null when it is not one this relay can trust: unreadable, of a newer format, or naming another relay than its key.</summary>
    private static FleetRelay? Decode(string json, string id)
    {
        FleetRelay? entry;
        try
        {
            entry = JsonSerializer.Deserialize(json, FleetJsonContext.Default.FleetRelay);
        }
        catch (JsonException)
        {
            return null;
        }

        if (entry is null || entry.Format is < 1 or > FleetRelay.CurrentFormat || entry.Address != id || FleetAddress.Parse(entry.Address) is null)
        {
            return null;
        }

        if (entry.Rooms < 0 || entry.MaxRooms < 0 || entry.Players < 0 || entry.LobbyPlayers < 0 || entry.LobbyPlayers > entry.Players || entry.OpenSeats < 0 || entry.Capacity < 0 || entry.Region is null)
        {
            return null;
        }

        return entry;
    }

    private static FleetRoom[] DecodeRooms(string? json)
    {
        if (json is null)
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize(json, FleetJsonContext.Default.FleetRoomArray) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}
