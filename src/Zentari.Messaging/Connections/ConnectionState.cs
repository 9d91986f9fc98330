namespace Zentari.Messaging;

/// <summary>The state of a relay client's connection.</summary>
public enum ConnectionState
{
    /// <summary>No connection: never connected, disconnected, or the connection was lost.</summary>
    Disconnected,

    /// <summary>A connection attempt is under way.</summary>
    Connecting,

    /// <summary>Connected; messages can be sent.</summary>
    Connected,

    /// <summary>A disconnection was requested and is being carried out.</summary>
    Disconnecting,

    /// <summary>Still connected, but nothing has arrived from the other end for a while; the link may recover or time out.</summary>
    Interrupted,
}
