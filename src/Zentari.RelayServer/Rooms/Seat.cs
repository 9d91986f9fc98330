namespace Zentari.RelayServer;

/// <summary>
/// Where a peer sits: the room it hosts (member id 0) or is a member of. Replaced as a whole, so
/// that forwarding, which reads it without the core's lock, sees the room and the id together.
/// </summary>
internal sealed record Seat(Room Room, ushort MemberId)
{
    public bool IsHost => MemberId == 0;

    /// <summary>Set while a member waits to reconnect to a new host after a handover: nothing is forwarded to or from it.</summary>
    public bool Rejoining { get; init; }
}
