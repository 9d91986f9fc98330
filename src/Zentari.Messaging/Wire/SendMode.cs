namespace Zentari.Messaging;

/// <summary>How a relay message travels: reliably and in order, or unreliably.</summary>
public enum SendMode
{
    /// <summary>Delivered once, in the order sent (LiteNetLib reliable ordered).</summary>
    Reliable,

    /// <summary>May be lost or arrive out of order (LiteNetLib unreliable).</summary>
    Unreliable,
}
