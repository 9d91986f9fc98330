namespace Zentari.Networking;

/// <summary>
/// What a peer says it reads beyond the first form of the wire, so that the other sends it the
/// newer forms only when it does. A peer says it in a block of repeats with no runs, followed by its
/// feature bits: a peer of an older build reads that block, finds nothing to repeat and leaves the
/// rest unread, where a message of a type it does not know would make a server drop the client (and
/// a client warn). The block is unreliable, so a client says it with each of its first pings (until
/// the server answers in the newer form) and a server with each of its first pongs to a client.
/// </summary>
internal static class PeerFeatures
{
    /// <summary>From a client: it reads <see cref="MessageType.CompactTransformSnapshots"/>; from a server: it reads <see cref="MessageType.CompactTransformSnapshot"/>.</summary>
    public const uint CompactPoses = 1;

    /// <summary>Pings or pongs that carry the notice at most (ten seconds' worth): a peer that has not heard it by then never will.</summary>
    public const int NoticeAttempts = 40;

    public static void WriteNotice(NetworkWriter writer, uint features)
    {
        writer.WritePackedUInt32((uint)MessageType.ReliableRepeat);
        writer.WritePackedUInt32(0);
        writer.WritePackedUInt32(features);
    }

    /// <summary>The feature bits that follow the runs of a block of repeats, or null when there are none.</summary>
    public static uint? ReadAfterRepeatBlock(NetworkReader reader) => reader.Remaining > 0 ? reader.ReadPackedUInt32() : null;
}
