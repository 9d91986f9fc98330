using System.Buffers;

using Zentari.Pooling;

namespace Zentari.Messaging;

/// <summary>
/// The encoded bytes of one relay message (its tag followed by its payload) as a connection
/// sends or receives them: <see cref="Count"/> bytes of <see cref="Buffer"/> from
/// <see cref="Offset"/>. The array is rented; <see cref="Dispose"/> releases it.
/// </summary>
public sealed class MessageBuffer : IDisposable, IPoolItem
{
    private static readonly Pool<MessageBuffer> BufferPool = new(static () => new MessageBuffer());
    private byte[] buffer = [];
    private bool released = true;
    private bool borrowed;

    /// <inheritdoc/>
    bool IPoolItem.InPool { get; set; }

    private MessageBuffer()
    {
    }

    /// <summary>The underlying array, writable; at least <see cref="Capacity"/> bytes long.</summary>
    public byte[] Buffer
    {
        get
        {
            ObjectDisposedException.ThrowIf(released, this);
            return buffer;
        }
    }

    /// <summary>The number of bytes the buffer can hold.</summary>
    public int Capacity => buffer.Length;

    /// <summary>Where the message's bytes start in <see cref="Buffer"/>.</summary>
    public int Offset { get; set; }

    /// <summary>The number of message bytes in <see cref="Buffer"/> from <see cref="Offset"/>.</summary>
    public int Count { get; set; }

    /// <summary>The message's bytes.</summary>
    public ReadOnlySpan<byte> Span => Buffer.AsSpan(Offset, Count);

    /// <summary>Creates an empty buffer with room for at least <paramref name="capacity"/> bytes.</summary>
    public static MessageBuffer Create(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        var buffer = BufferPool.Take();
        buffer.buffer = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 1));
        buffer.Offset = 0;
        buffer.Count = 0;
        buffer.released = false;
        buffer.borrowed = false;
        return buffer;
    }

    /// <summary>A buffer over bytes that stay someone else's: releasing it gives the array back to no pool.</summary>
    internal static MessageBuffer Borrow(ArraySegment<byte> bytes)
    {
        var buffer = BufferPool.Take();
        buffer.buffer = bytes.Array ?? [];
        buffer.Offset = bytes.Offset;
        buffer.Count = bytes.Count;
        buffer.released = false;
        buffer.borrowed = true;
        return buffer;
    }

    /// <summary>Creates a buffer holding a copy of <paramref name="bytes"/>.</summary>
    public static MessageBuffer CopyOf(ReadOnlySpan<byte> bytes)
    {
        var buffer = Create(bytes.Length);
        bytes.CopyTo(buffer.buffer);
        buffer.Count = bytes.Length;
        return buffer;
    }

    /// <summary>Releases the array. Calling it again does nothing.</summary>
    public void Dispose()
    {
        if (released)
        {
            return;
        }

        released = true;
        if (!borrowed)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        buffer = [];
        Offset = Count = 0;
        BufferPool.Return(this);
    }
}
