namespace Zentari.RelayServer;

/// <summary>Why the relay turned a connection away; also the label of the refused-connections count.</summary>
internal enum ConnectionRefusal
{
    /// <summary>As many peers as allowed are connected.</summary>
    ConnectionLimit,

    /// <summary>As many peers as allowed are waiting to authenticate.</summary>
    PendingLimit,

    /// <summary>As many peers from the same address as allowed are waiting to authenticate.</summary>
    AddressPendingLimit,

    /// <summary>The native connection request did not carry the relay's connection key.</summary>
    WrongKey,
}

internal static class ConnectionRefusalText
{
    public static string Describe(this ConnectionRefusal refusal) => refusal switch
    {
        ConnectionRefusal.ConnectionLimit => "the connection limit is reached",
        ConnectionRefusal.PendingLimit => "too many connections are waiting to authenticate",
        ConnectionRefusal.AddressPendingLimit => "too many connections from its address are waiting to authenticate",
        ConnectionRefusal.WrongKey => "wrong connection key",
        _ => refusal.ToString(),
    };

    /// <summary>The label value used in the metrics.</summary>
    public static string Label(this ConnectionRefusal refusal) => refusal switch
    {
        ConnectionRefusal.ConnectionLimit => "connection_limit",
        ConnectionRefusal.PendingLimit => "pending_limit",
        ConnectionRefusal.AddressPendingLimit => "address_pending_limit",
        ConnectionRefusal.WrongKey => "wrong_key",
        _ => refusal.ToString(),
    };
}
