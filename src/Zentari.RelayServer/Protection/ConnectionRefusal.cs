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

    /// <summary>As many peers from the same address as allowed are connected.</summary>
    AddressLimit,

    /// <summary>As many peers from the same network as allowed are connected.</summary>
    PrefixLimit,

    /// <summary>As many peers from the same network as allowed are waiting to authenticate.</summary>
    PrefixPendingLimit,

    /// <summary>The address sent native connect requests faster than it may; the request was dropped unanswered.</summary>
    ConnectRequestRate,
}

internal static class ConnectionRefusalText
{
    public static string Describe(this ConnectionRefusal refusal) => refusal switch
    {
        ConnectionRefusal.ConnectionLimit => "the connection limit is reached",
        ConnectionRefusal.PendingLimit => "too many connections are waiting to authenticate",
        ConnectionRefusal.AddressPendingLimit => "too many connections from its address are waiting to authenticate",
        ConnectionRefusal.WrongKey => "wrong connection key",
        ConnectionRefusal.AddressLimit => "its address holds as many connections as one address may",
        ConnectionRefusal.PrefixLimit => "its network holds as many connections as one network may",
        ConnectionRefusal.PrefixPendingLimit => "too many connections from its network are waiting to authenticate",
        ConnectionRefusal.ConnectRequestRate => "its address sends connect requests faster than it may (dropped unanswered)",
        _ => refusal.ToString(),
    };

    /// <summary>The label value used in the metrics.</summary>
    public static string Label(this ConnectionRefusal refusal) => refusal switch
    {
        ConnectionRefusal.ConnectionLimit => "connection_limit",
        ConnectionRefusal.PendingLimit => "pending_limit",
        ConnectionRefusal.AddressPendingLimit => "address_pending_limit",
        ConnectionRefusal.WrongKey => "wrong_key",
        ConnectionRefusal.AddressLimit => "address_limit",
        ConnectionRefusal.PrefixLimit => "prefix_limit",
        ConnectionRefusal.PrefixPendingLimit => "prefix_pending_limit",
        ConnectionRefusal.ConnectRequestRate => "connect_request_rate",
        _ => refusal.ToString(),
    };
}
