using System.Buffers;

namespace Zentari.Networking;

/// <summary>What travels over a memory link.</summary>
internal enum MemoryMessageKind
{
    Connected,
    Data,
    Disconnected,
}

/// <summary>One queued event of a memory link; data lives in a rented buffer until delivered.</summary>
internal readonly record struct MemoryMessage(MemoryMessageKind Kind, byte[]? Buffer, int Count, int ChannelId, double DeliverAt)
{
    public static MemoryMessage Copy(ArraySegment<byte> segment, int channelId, double deliverAt)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(segment.Count, 1));
        segment.AsSpan().CopyTo(buffer);
        return new MemoryMessage(MemoryMessageKind.Data, buffer, segment.Count, channelId, deliverAt);
    }

    public ArraySegment<byte> Segment => new(Buffer!, 0, Count);

    public void Release()
    {
        if (Buffer is not null)
        {
            ArrayPool<byte>.Shared.Return(Buffer);
        }
    }
}
