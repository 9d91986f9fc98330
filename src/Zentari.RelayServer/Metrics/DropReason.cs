namespace Zentari.RelayServer;

/// <summary>Why the relay dropped a message a peer sent or was to be sent; also the label of the dropped-messages count.</summary>
internal enum DropReason
{
    /// <summary>Larger than the message size limit.</summary>
    TooLarge,

    /// <summary>Above the sender's message rate.</summary>
    RateLimited,

    /// <summary>Shorter than its fields, or otherwise unreadable.</summary>
    Malformed,

    /// <summary>Sent before the sender authenticated.</summary>
    Unauthenticated,

    /// <summary>A tag the relay does not take, or one only a room's host may send.</summary>
    NotAllowed,

    /// <summary>Data with nobody to receive it: the sender is in no room, or the target is not in the sender's room.</summary>
    NoReceiver,

    /// <summary>An unreliable message too large for one datagram.</summary>
    TooLargeToSend,
}

internal static class DropReasonText
{
    /// <summary>The label value used in the metrics.</summary>
    public static string Label(this DropReason reason) => reason switch
    {
        DropReason.TooLarge => "too_large",
        DropReason.RateLimited => "rate_limited",
        DropReason.Malformed => "malformed",
        DropReason.Unauthenticated => "unauthenticated",
        DropReason.NotAllowed => "not_allowed",
        DropReason.NoReceiver => "no_receiver",
        DropReason.TooLargeToSend => "too_large_to_send",
        _ => reason.ToString(),
    };
}
