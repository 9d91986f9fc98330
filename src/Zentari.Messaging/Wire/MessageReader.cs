using System.Buffers.Binary;
using System.Text;

using Zentari.Pooling;

namespace Zentari.Messaging;

/// <summary>
/// Reads the payload fields of a relay message in the encoding of <see cref="MessageWriter"/>.
/// A field that does not fit in the remaining bytes, or holds a value its type forbids, raises
/// <see cref="MessageFormatException"/>; the reader never reads past its data. Readers are pooled:
/// release one with <see cref="Dispose"/>. A reader over a <see cref="Message"/> is valid only
/// until that message is released.
/// </summary>
public sealed class MessageReader : IDisposable, IPoolItem
{
    private static readonly Pool<MessageReader> ReaderPool = new(static () => new MessageReader());
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private byte[] data = [];
    private int start;
    private int end;
    private int position;
    private bool released = true;

    /// <inheritdoc/>
    bool IPoolItem.InPool { get; set; }

    private MessageReader()
    {
    }

    /// <summary>The number of payload bytes already read.</summary>
    public int Position => position - start;

    /// <summary>The number of payload bytes not read yet.</summary>
    public int Remaining => end - position;

    /// <summary>Takes a reader from the pool over <paramref name="count"/> bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    public static MessageReader Create(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, data.Length - offset);
        var reader = ReaderPool.Take();
        reader.data = data;
        reader.start = offset;
        reader.position = offset;
        reader.end = offset + count;
        reader.released = false;
        return reader;
    }

    /// <summary>Reads an unsigned 16-bit integer (U16).</summary>
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "U16"));

    /// <summary>Reads a signed 32-bit integer (I32).</summary>
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "I32"));

    /// <summary>Reads a boolean (BOOL); a byte other than 0 or 1 is malformed.</summary>
    public bool ReadBoolean()
    {
        var offset = Position;
        return Take(1, "BOOL")[0] switch
        {
            0 => false,
            1 => true,
            var other => throw new MessageFormatException($"The BOOL at payload offset {offset} holds {other}; only 0 and 1 are allowed."),
        };
    }

    /// <summary>Reads a text (TEXT); the absent text (count −1) reads as <see langword="null"/>.</summary>
    public string? ReadText()
    {
        var offset = Position;
        var count = ReadInt32();
        if (count == -1)
        {
            return null;
        }

        CheckCount(count, offset, "TEXT");
        try
        {
            return StrictUtf8.GetString(Take(count, "TEXT"));
        }
        catch (DecoderFallbackException error)
        {
            throw new MessageFormatException($"The TEXT at payload offset {offset} is not valid UTF-8.", error);
        }
    }

    /// <summary>Reads a byte array (BYTES) into a new array.</summary>
    public byte[] ReadBytes() => ReadBytesSpan().ToArray();

    /// <summary>Reads a byte array (BYTES) without copying; the span is valid as long as the reader's data.</summary>
    public ReadOnlySpan<byte> ReadBytesSpan()
    {
        var offset = Position;
        var count = ReadInt32();
        CheckCount(count, offset, "BYTES");
        return Take(count, "BYTES");
    }

    /// <summary>
    /// Reads a byte array (BYTES) as a window on the reader's data, without copying; valid as long
    /// as the reader's data (for a received message, until its handler returns).
    /// </summary>
    public ArraySegment<byte> ReadBytesSegment()
    {
        var start = position + 4;
        var count = ReadBytesSpan().Length;
        return new ArraySegment<byte>(data, start, count);
    }

    /// <summary>Returns the reader to the pool. Calling it again does nothing.</summary>
    public void Dispose()
    {
        if (released)
        {
            return;
        }

        released = true;
        data = [];
        start = end = position = 0;
        ReaderPool.Return(this);
    }

    private void CheckCount(int count, int offset, string type)
    {
        if (count < 0)
        {
            throw new MessageFormatException($"The {type} at payload offset {offset} has the negative count {count}.");
        }
    }

    private ReadOnlySpan<byte> Take(int count, string type)
    {
        ObjectDisposedException.ThrowIf(released, this);
        if (count > Remaining)
        {
            throw new MessageFormatException(
                $"The message ends inside a {type} at payload offset {Position}: {count} bytes needed, {Remaining} left.");
        }

        var span = data.AsSpan(position, count);
        position += count;
        return span;
    }
}
