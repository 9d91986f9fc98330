namespace Zentari.Networking;

/// <summary>
/// Which road each type of message travels, declared once for senders and receivers. Numbered
/// messages go on the reliable channel and are counted by the loss recovery; the others (pings,
/// pongs, poses, repeats, acknowledgements) go on the unreliable channel and are never counted.
/// A receiver tells them apart by type, not by the channel a transport hands them up on: a path
/// with one reliable channel only (a relay reached over a WebSocket) hands everything up on it.
/// </summary>
internal static class MessageKind
{
    /// <summary>Whether messages of this type are numbered reliable messages.</summary>
    public static bool IsNumbered(MessageType type) => type switch
    {
        MessageType.Ping
            or MessageType.Pong
            or MessageType.TransformSnapshot
            or MessageType.TransformSnapshots
            or MessageType.CompactTransformSnapshots
            or MessageType.CompactTransformSnapshot
            or MessageType.ReliableRepeat
            or MessageType.ReliableAck => false,
        _ => true,
    };

    /// <summary>
    /// Whether the message, whose packed type comes first, is numbered. A message too short to hold
    /// its type raises <see cref="EndOfStreamException"/>, as reading it would.
    /// </summary>
    public static bool IsNumbered(ArraySegment<byte> message)
    {
        using var reader = NetworkReaderPool.Get(message);
        return IsNumbered((MessageType)reader.ReadPackedUInt32());
    }
}
