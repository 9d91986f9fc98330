namespace Zentari.RelayServer;

/// <summary>A room on the relay: its host, its members by relay member id and what it advertises.</summary>
internal sealed class Room(ushort id, RelayPeer host)
{
    public ushort Id { get; } = id;

    public RelayPeer Host { get; } = host;

    public Dictionary<ushort, RelayPeer> Members { get; } = [];

    public string? Name { get; set; }

    public int MaxPlayers { get; set; }

    public bool Listed { get; set; }

    public string? ServerData { get; set; }

    public bool RelayOnly { get; set; }

    public string? HostLocalAddress { get; set; }

    /// <summary>The host and every member joined through the relay.</summary>
    public int CurrentPlayers => Members.Count + 1;

    public bool IsFull => CurrentPlayers >= MaxPlayers;
}
