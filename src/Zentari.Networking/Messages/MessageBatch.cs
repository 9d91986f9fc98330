namespace Zentari.Networking;

/// <summary>
/// Collects the messages of one channel of one connection into packets: each message is written
/// as its packed length then its bytes, and a packet is sent before it would exceed the limit.
/// </summary>
internal sealed class MessageBatch(int channel)
{
    private readonly NetworkWriter writer = new();

    public int Channel { get; } = channel;

    public bool IsEmpty => writer.Position == 0;

    /// <summary>Adds a message; false when the message alone is larger than a packet may be.</summary>
    public bool Add(ArraySegment<byte> message, int maxPacketSize, IPacketSink sink)
    {
        var needed = NetworkWriter.PackedUInt32Size((uint)message.Count) + message.Count;
        if (needed > maxPacketSize)
        {
            return false;
        }

        if (writer.Position + needed > maxPacketSize)
        {
            Flush(sink);
        }

        writer.WritePackedUInt32((uint)message.Count);
        writer.WriteBytes(message);
        return true;
    }

    public void Flush(IPacketSink sink)
    {
        if (writer.Position == 0)
        {
            return;
        }

        var packet = writer.ToArraySegment();
        writer.Reset();
        sink.SendPacket(packet, Channel);
    }

    public void Clear() => writer.Reset();
}
