namespace Zentari.Game.Relay;

/// <summary>What the relay said about a room whose host went, or how a member reaches its host from now on.</summary>
public enum HandoverKind
{
    /// <summary>This game is now the room's host; <see cref="HandoverNotice.Members"/> will reconnect to it.</summary>
    NowHosting,

    /// <summary>The room has a new host (the member <see cref="HandoverNotice.NewHost"/> was); this member is to reconnect to it.</summary>
    HostMoved,

    /// <summary>Nobody could take the room over; the relay closes it next.</summary>
    Failed,

    /// <summary>
    /// Not the relay's word: this member's direct link to the host ended while the host is still
    /// there, and it is to reconnect through its seat on the relay.
    /// </summary>
    ToRelaySeat,
}

/// <summary>One word of the relay about a host handover, or of the transport about a member's road to its host, as the transport raises it.</summary>
public sealed record HandoverNotice(HandoverKind Kind, ushort RoomId, string? JoinCode, IReadOnlyList<ushort> Members, ushort NewHost)
{
    /// <summary>With <see cref="HandoverKind.NowHosting"/>: the old host did not leave on purpose and may come back, so its seat is held for it.</summary>
    public bool HostMayReturn { get; init; }
}
