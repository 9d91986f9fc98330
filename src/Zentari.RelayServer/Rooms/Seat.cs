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

    /// <summary>
    /// Set for a member connected to its host directly that keeps a seat here only to take the
    /// room over or follow a host that moves: nothing is forwarded to or from it, and the room
    /// counts it once, among its direct members.
    /// </summary>
    public bool Standby { get; init; }

    /// <summary>Whether game data may pass between this seat and its room's host.</summary>
    public bool Forwards => !Rejoining && !Standby;
}
