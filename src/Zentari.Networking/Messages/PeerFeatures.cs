namespace Zentari.Networking;

/// <summary>
/// What a client says it reads beyond the first form of the wire, so that a server sends it the
/// newer forms only when it does. The client says it in a block of repeats with no runs, followed
/// by its feature bits: a server of an older build reads that block, finds nothing to repeat and
/// leaves the rest unread, where a message of a type it does not know would make it drop the client.
/// The block is unreliable, so the client says it with each of its first pings, until the server
/// answers in the newer form.
/// </summary>
internal static class PeerFeatures
{
    /// <summary>The client reads <see cref="MessageType.CompactTransformSnapshots"/>.</summary>
    public const uint CompactPoses = 1;

    /// <summary>Pings that carry the notice at most (ten seconds' worth): a server that has not answered by then never will.</summary>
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
