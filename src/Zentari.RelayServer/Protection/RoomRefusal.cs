namespace Zentari.RelayServer;

/// <summary>Why the relay refused to open a room; also the label of the refused-rooms count.</summary>
internal enum RoomRefusal
{
    /// <summary>The relay holds as many rooms as allowed.</summary>
    RoomLimit,

    /// <summary>The host's address hosts as many rooms as one address may.</summary>
    AddressLimit,

    /// <summary>The host's address opens rooms faster than allowed.</summary>
    RateLimit,
}

internal static class RoomRefusalText
{
    /// <summary>The label value used in the metrics.</summary>
    public static string Label(this RoomRefusal refusal) => refusal switch
    {
        RoomRefusal.RoomLimit => "room_limit",
        RoomRefusal.AddressLimit => "address_limit",
        RoomRefusal.RateLimit => "rate_limit",
        _ => refusal.ToString(),
    };
}
