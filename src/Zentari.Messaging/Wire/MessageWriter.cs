using System.Buffers;
using System.Buffers.Binary;
using System.Text;

using Zentari.Pooling;

namespace Zentari.Messaging;

/// <summary>
/// Writes the payload fields of a relay message, little-endian: U16 (2 bytes), I32 (4 bytes),
/// BOOL (1 byte, 0 or 1), TEXT (I32 byte count, −1 for an absent text, then UTF-8 bytes) and
/// BYTES (I32 count then the bytes). Writers are pooled: take one with <see cref="Create"/> and
/// release it with <see cref="Dispose"/> once the message has been built, also on failure.
/// The writer keeps room for a tag in front of the fields, so that
/// <see cref="RelayClient.SendMessage(ushort, MessageWriter, SendMode)"/> can send the whole
/// encoded message from the writer's own array, without copying it.
/// </summary>
public sealed class MessageWriter : IDisposable, IPoolItem
{
    private const int InitialCapacity = 256;
    private const int HeaderSize = Message.TagSize;
    private static readonly Pool<MessageWriter> WriterPool = new(static () => new MessageWriter());
    private byte[] buffer = [];
    private int length;
    private bool released = true;

    /// <inheritdoc/>
    bool IPoolItem.InPool { get; set; }

    private MessageWriter()
    {
    }

    /// <summary>The number of payload bytes written so far.</summary>
    public int Length => length;

    /// <summary>The payload bytes written so far; valid until the next write or the release.</summary>
    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(HeaderSize, length);

    /// <summary>Takes an empty writer from the pool.</summary>
    public static MessageWriter Create()
    {
        var writer = WriterPool.Take();
        writer.buffer = ArrayPool<byte>.Shared.Rent(InitialCapacity);
        writer.length = 0;
        writer.released = false;
        return writer;
    }

    /// <summary>Writes an unsigned 16-bit integer (U16).</summary>
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    /// <summary>Writes a signed 32-bit integer (I32).</summary>
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    /// <summary>Writes a boolean (BOOL) as one byte, 1 for true and 0 for false.</summary>
    public void WriteBoolean(bool value) => Reserve(1)[0] = value ? (byte)1 : (byte)0;

    /// <summary>Writes a text (TEXT); <see langword="null"/> is written as the absent text.</summary>
    public void WriteText(string? value)
    {
        if (value is null)
        {
            WriteInt32(-1);
            return;
        }

        var count = Encoding.UTF8.GetByteCount(value);
        WriteInt32(count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>Writes a byte array (BYTES) with its element count.</summary>
    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteInt32(value.Length);
        value.CopyTo(Reserve(value.Length));
    }

    /// <summary>Writes raw bytes without a count, for callers that copy fields already encoded.</summary>
    public void WriteRaw(ReadOnlySpan<byte> value) => value.CopyTo(Reserve(value.Length));

    /// <summary>
    /// The encoded message, <paramref name="tag"/> followed by the fields written so far, in the
    /// writer's own array; valid until the next write or the release.
    /// </summary>
    internal ArraySegment<byte> Encode(ushort tag)
    {
        ObjectDisposedException.ThrowIf(released, this);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer, tag);
        return new ArraySegment<byte>(buffer, 0, HeaderSize + length);
    }

    /// <summary>Returns the writer to the pool. Calling it again does nothing.</summary>
    public void Dispose()
    {
        if (released)
        {
            return;
        }

        released = true;
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = [];
        length = 0;
        WriterPool.Return(this);
    }

    private Span<byte> Reserve(int count)
    {
        ObjectDisposedException.ThrowIf(released, this);
        if (HeaderSize + length + count > buffer.Length)
        {
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, HeaderSize + length + count));
            buffer.AsSpan(0, HeaderSize + length).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = larger;
        }

        var span = buffer.AsSpan(HeaderSize + length, count);
        length += count;
        return span;
    }
}
