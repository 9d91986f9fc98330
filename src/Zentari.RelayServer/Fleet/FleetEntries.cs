using System.Text.Json.Serialization;

namespace Zentari.RelayServer;

/// <summary>
/// One relay as the fleet directory holds it: where games reach it, its region, its load and how
/// much it still takes. Written by the relay itself every refresh, with a short time-to-live.
/// </summary>
internal sealed record FleetRelay
{
    /// <summary>The directory format this relay writes; a reader ignores entries of a newer format.</summary>
    public const int CurrentFormat = 1;

    /// <summary>The format of this entry.</summary>
    [JsonPropertyName("format")]
    public int Format { get; init; }

    /// <summary>The public address (HOST:PORT) at which games reach the relay; also its id in the fleet.</summary>
    [JsonPropertyName("address")]
    public string Address { get; init; } = "";

    /// <summary>The region the relay serves; empty when the fleet has none.</summary>
    [JsonPropertyName("region")]
    public string Region { get; init; } = "";

    /// <summary>Open rooms.</summary>
    [JsonPropertyName("rooms")]
    public int Rooms { get; init; }

    /// <summary>The most rooms the relay opens at once.</summary>
    [JsonPropertyName("maxRooms")]
    public int MaxRooms { get; init; }

    /// <summary>Authenticated games connected: in the lobby, hosting or in a room.</summary>
    [JsonPropertyName("players")]
    public int Players { get; init; }

    /// <summary>
    /// Of <see cref="Players"/>, those in the lobby, in no room yet: each may take a free seat or
    /// open a room any moment. Absent (0) in the entries of older relays.
    /// </summary>
    [JsonPropertyName("lobbyPlayers")]
    public int LobbyPlayers { get; init; }

    /// <summary>Free seats in the rooms quick play can join (listed, answering, not full).</summary>
    [JsonPropertyName("openSeats")]
    public int OpenSeats { get; init; }

    /// <summary>The most games the relay takes at once.</summary>
    [JsonPropertyName("capacity")]
    public int Capacity { get; init; }

    /// <summary>The relay's program version.</summary>
    [JsonPropertyName("version")]
    public string Version { get; init; } = "";

    /// <summary>When the entry was written, in milliseconds since 1970 (UTC).</summary>
    [JsonPropertyName("writtenAt")]
    public long WrittenAtMilliseconds { get; init; }
}

/// <summary>One room of a relay as the fleet directory holds it. A private room carries its code's keyed hash, never the code.</summary>
internal sealed record FleetRoom
{
    /// <summary>The room id on its relay.</summary>
    [JsonPropertyName("id")]
    public int Id { get; init; }

    /// <summary>The room's name.</summary>
    [JsonPropertyName("name")]
    public string? Name { get; init; }

    /// <summary>Players in the room, its host included.</summary>
    [JsonPropertyName("players")]
    public int Players { get; init; }

    /// <summary>The room's maximum players.</summary>
    [JsonPropertyName("maxPlayers")]
    public int MaxPlayers { get; init; }

    /// <summary>Whether room lists show it.</summary>
    [JsonPropertyName("listed")]
    public bool Listed { get; init; }

    /// <summary>The keyed hash of a private room's join code (see <see cref="JoinCodeHash"/>); null for a room joined by id.</summary>
    [JsonPropertyName("codeHash")]
    public string? CodeHash { get; init; }

    /// <summary>Whether the room offers its members a direct connection to the host.</summary>
    [JsonPropertyName("direct")]
    public bool Direct { get; init; }
}

/// <summary>Source-generated JSON handling of the fleet directory's values.</summary>
[JsonSerializable(typeof(FleetRelay))]
[JsonSerializable(typeof(FleetRoom[]))]
internal sealed partial class FleetJsonContext : JsonSerializerContext;
