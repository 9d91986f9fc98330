using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Zentari.Networking;

/// <summary>
/// Writes the networking layer's wire forms into a growing buffer. Fixed-size values are
/// little-endian; integers of the payload use the packed forms.
/// </summary>
public class NetworkWriter
{
    private const int InitialCapacity = 1500;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private byte[] buffer = new byte[InitialCapacity];

    /// <summary>Number of bytes written so far.</summary>
    public int Position { get; private set; }

    /// <summary>Forgets everything written; the buffer is kept for reuse.</summary>
    public void Reset() => Position = 0;

    /// <summary>A copy of the written bytes.</summary>
    public byte[] ToArray() => buffer.AsSpan(0, Position).ToArray();

    /// <summary>The written bytes without a copy; valid until the writer is written to, reset or returned.</summary>
    public ArraySegment<byte> ToArraySegment() => new(buffer, 0, Position);

    /// <summary>One byte.</summary>
    public void WriteByte(byte value)
    {
        EnsureCapacity(1);
        buffer[Position++] = value;
    }

    /// <summary>The bytes as they are, with no length in front: the reader must know the count.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        EnsureCapacity(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(Position));
        Position += bytes.Length;
    }

    /// <summary>One byte: 1 for true, 0 for false.</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Two bytes, little-endian.</summary>
    public void WriteUInt16(ushort value)
    {
        EnsureCapacity(2);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(Position), value);
        Position += 2;
    }

    /// <summary>Four bytes, little-endian (the fixed form; see <see cref="WritePackedUInt32"/> for the packed one).</summary>
    public void WriteUInt32(uint value)
    {
        EnsureCapacity(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(Position), value);
        Position += 4;
    }

    /// <summary>An IEEE single in four bytes, little-endian.</summary>
    public void WriteFloat(float value)
    {
        EnsureCapacity(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(Position), value);
        Position += 4;
    }

    /// <summary>An IEEE double in eight bytes, little-endian.</summary>
    public void WriteDouble(double value)
    {
        EnsureCapacity(8);
        BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(Position), value);
        Position += 8;
    }

    /// <summary>Two floats, x then y.</summary>
    public void WriteVector2(Vector2 value)
    {
        EnsureCapacity(8);
        var span = buffer.AsSpan(Position, 8);
        BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], value.Y);
        Position += 8;
    }

    /// <summary>Three floats, x, y then z.</summary>
    public void WriteVector3(Vector3 value)
    {
        EnsureCapacity(12);
        var span = buffer.AsSpan(Position, 12);
        BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], value.Z);
        Position += 12;
    }

    /// <summary>
    /// Packed unsigned form: up to 240 in one byte, up to 2287 in two, up to 67823 in three,
    /// beyond that a marker 250..255 followed by 3..8 little-endian bytes of the value.
    /// </summary>
    public void WritePackedUInt64(ulong value)
    {
        if (value <= 240)
        {
            WriteByte((byte)value);
            return;
        }

        EnsureCapacity(9);
        var span = buffer.AsSpan(Position);
        if (value <= 2287)
        {
            var rest = value - 240;
            span[0] = (byte)((rest >> 8) + 241);
            span[1] = (byte)(rest & 0xFF);
            Position += 2;
        }
        else if (value <= 67823)
        {
            var rest = value - 2288;
            span[0] = 249;
            span[1] = (byte)(rest >> 8);
            span[2] = (byte)(rest & 0xFF);
            Position += 3;
        }
        else
        {
            var length = ByteLengthOfLargeValue(value);
            span[0] = (byte)(250 + length - 3);
            for (var i = 0; i < length; i++)
            {
                span[1 + i] = (byte)(value >> (8 * i));
            }

            Position += 1 + length;
        }
    }

    /// <summary>The packed unsigned form of <see cref="WritePackedUInt64"/>, at most 5 bytes for 32 bits.</summary>
    public void WritePackedUInt32(uint value) => WritePackedUInt64(value);

    /// <summary>How many bytes <see cref="WritePackedUInt32"/> writes for <paramref name="value"/>.</summary>
    internal static int PackedUInt32Size(uint value) => value switch
    {
        <= 240 => 1,
        <= 2287 => 2,
        <= 67823 => 3,
        < 1U << 24 => 4,
        _ => 5,
    };

    /// <summary>Packed signed form: zig-zag mapped so that small negative numbers stay short.</summary>
    public void WritePackedInt32(int value) => WritePackedUInt64((uint)((value << 1) ^ (value >> 31)));

    /// <summary>
    /// Text form: 0 for an absent text, otherwise n + 1 as a 16-bit value then the n UTF-8 bytes.
    /// A text above <see cref="WireLimits.MaxStringBytes"/> bytes is refused before anything is written.
    /// </summary>
    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteUInt16(0);
            return;
        }

        var length = Utf8.GetByteCount(value);
        if (length > WireLimits.MaxStringBytes)
        {
            throw new ArgumentException(
                $"Text of {length} UTF-8 bytes is too long for the wire; at most {WireLimits.MaxStringBytes} bytes are allowed.",
                nameof(value));
        }

        EnsureCapacity(2 + length);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(Position), (ushort)(length + 1));
        Utf8.GetBytes(value, buffer.AsSpan(Position + 2, length));
        Position += 2 + length;
    }

    private static int ByteLengthOfLargeValue(ulong value)
    {
        if (value < 1UL << 24)
        {
            return 3;
        }

        if (value < 1UL << 32)
        {
            return 4;
        }

        if (value < 1UL << 40)
        {
            return 5;
        }

        if (value < 1UL << 48)
        {
            return 6;
        }

        return value < 1UL << 56 ? 7 : 8;
    }

    private void EnsureCapacity(int extra)
    {
        var needed = Position + extra;
        if (needed <= buffer.Length)
        {
            return;
        }

        var size = Math.Max(buffer.Length * 2, needed);
        Array.Resize(ref buffer, size);
    }
}
