namespace Zentari.Networking;

/// <summary>Message size limits shared by the transports' defaults.</summary>
public static class TransportLimits
{
    /// <summary>Largest reliable message: big enough for a full state of many objects.</summary>
    public const int DefaultMaxReliablePacketSize = 256 * 1024;

    /// <summary>
    /// Largest unreliable message: what fits one UDP datagram of the socket transport before its
    /// path size is known, so that tests over memory refuse what a socket would refuse.
    /// </summary>
    public const int DefaultMaxUnreliablePacketSize = 1023;
}
