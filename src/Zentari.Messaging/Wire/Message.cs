using System.Buffers;
using System.Buffers.Binary;

using Zentari.Pooling;

namespace Zentari.Messaging;

/// <summary>
/// One relay message: a 16-bit tag and its payload fields. On the wire it is the tag
/// (little-endian) followed by the payload bytes. Messages are pooled: build one with
/// <see cref="Create(ushort, MessageWriter)"/> and release it with <see cref="Dispose"/> once it
/// has been sent or handled, also on failure.
/// </summary>
public sealed class Message : IDisposable, IPoolItem
{
    /// <summary>The number of bytes the tag takes at the start of an encoded message.</summary>
    public const int TagSize = 2;

    private static readonly Pool<Message> MessagePool = new(static () => new Message());
    private byte[] payload = [];
    private int payloadLength;
    private bool released = true;

    /// <inheritdoc/>
    bool IPoolItem.InPool { get; set; }

    private Message()
    {
    }

    /// <summary>The message's tag.</summary>
    public ushort Tag { get; private set; }

    /// <summary>The payload bytes (the fields after the tag).</summary>
    public ReadOnlySpan<byte> Payload
    {
        get
        {
            ObjectDisposedException.ThrowIf(released, this);
            return payload.AsSpan(0, payloadLength);
        }
    }

    /// <summary>The number of bytes of the encoded message: tag and payload.</summary>
    public int EncodedLength => TagSize + payloadLength;

    /// <summary>Creates a message with a tag and a copy of the fields written so far.</summary>
    public static Message Create(ushort tag, MessageWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        return FromPayload(tag, writer.WrittenSpan);
    }

    /// <summary>Creates a message with a relay protocol tag and a copy of the fields written so far.</summary>
    public static Message Create(OpCodes tag, MessageWriter writer) => Create((ushort)tag, writer);

    /// <summary>Creates a message with a tag and no fields.</summary>
    public static Message CreateEmpty(ushort tag) => FromPayload(tag, []);

    /// <summary>Creates a message with a relay protocol tag and no fields.</summary>
    public static Message CreateEmpty(OpCodes tag) => CreateEmpty((ushort)tag);

    /// <summary>Creates a message with a tag and a copy of the given payload bytes.</summary>
    public static Message FromPayload(ushort tag, ReadOnlySpan<byte> payload)
    {
        var message = MessagePool.Take();
        message.Tag = tag;
        message.payload = ArrayPool<byte>.Shared.Rent(Math.Max(payload.Length, 1));
        payload.CopyTo(message.payload);
        message.payloadLength = payload.Length;
        message.released = false;
        return message;
    }

    /// <summary>Decodes an encoded message (tag then payload); fewer than two bytes is malformed.</summary>
    public static Message Decode(ReadOnlySpan<byte> encoded)
    {
        if (encoded.Length < TagSize)
        {
            throw new MessageFormatException($"A relay message needs at least {TagSize} bytes for its tag; {encoded.Length} arrived.");
        }

        return FromPayload(BinaryPrimitives.ReadUInt16LittleEndian(encoded), encoded[TagSize..]);
    }

    /// <summary>Reads the tag of an encoded message without decoding the rest.</summary>
    public static bool TryReadTag(ReadOnlySpan<byte> encoded, out ushort tag)
    {
        if (encoded.Length < TagSize)
        {
            tag = 0;
            return false;
        }

        tag = BinaryPrimitives.ReadUInt16LittleEndian(encoded);
        return true;
    }

    /// <summary>Writes the encoded message into <paramref name="destination"/>, which must hold <see cref="EncodedLength"/> bytes.</summary>
    public void EncodeTo(Span<byte> destination)
    {
        ObjectDisposedException.ThrowIf(released, this);
        BinaryPrimitives.WriteUInt16LittleEndian(destination, Tag);
        Payload.CopyTo(destination[TagSize..]);
    }

    /// <summary>Encodes the message into a new message buffer, which the caller releases.</summary>
    public MessageBuffer ToBuffer()
    {
        var buffer = MessageBuffer.Create(EncodedLength);
        EncodeTo(buffer.Buffer);
        buffer.Count = EncodedLength;
        return buffer;
    }

    /// <summary>Takes a reader over the payload from the pool; release it before the message.</summary>
    public MessageReader GetReader()
    {
        ObjectDisposedException.ThrowIf(released, this);
        return MessageReader.Create(payload, 0, payloadLength);
    }

    /// <summary>Returns the message to the pool. Calling it again does nothing.</summary>
    public void Dispose()
    {
        if (released)
        {
            return;
        }

        released = true;
        ArrayPool<byte>.Shared.Return(payload);
        payload = [];
        payloadLength = 0;
        Tag = 0;
        MessagePool.Return(this);
    }
}
