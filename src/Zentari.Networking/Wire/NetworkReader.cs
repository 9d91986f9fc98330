using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Zentari.Networking;

/// <summary>
/// Reads the wire forms written by <see cref="NetworkWriter"/> from one array segment. It never
/// reads past the segment: running out of data raises <see cref="EndOfStreamException"/>, and a
/// value no writer can produce raises <see cref="InvalidDataException"/>.
/// </summary>
public class NetworkReader
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private ArraySegment<byte> segment;
    private int position;

    /// <summary>A reader over the whole array, from its first byte.</summary>
    public NetworkReader(byte[] bytes)
        : this(new ArraySegment<byte>(bytes))
    {
    }

    /// <summary>A reader over <paramref name="segment"/>, from its first byte; the bytes are not copied.</summary>
    public NetworkReader(ArraySegment<byte> segment)
    {
        SetBuffer(segment);
    }

    /// <summary>Bytes read so far, counted from the start of the segment.</summary>
    public int Position
    {
        get => position;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, segment.Count);
            position = value;
        }
    }

    /// <summary>Bytes left to read.</summary>
    public int Remaining => segment.Count - position;

    /// <summary>Total size of the segment being read.</summary>
    public int Length => segment.Count;

    /// <summary>Starts reading a new segment from its beginning.</summary>
    public void SetBuffer(ArraySegment<byte> data)
    {
        if (data.Array is null)
        {
            throw new ArgumentException("The segment has no array.", nameof(data));
        }

        segment = data;
        position = 0;
    }

    /// <summary>One byte.</summary>
    public byte ReadByte()
    {
        Require(1);
        return segment.Array![segment.Offset + position++];
    }

    /// <summary>The next <paramref name="count"/> bytes, without a copy; valid as long as the underlying buffer is.</summary>
    public ArraySegment<byte> ReadBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Require(count);
        var result = new ArraySegment<byte>(segment.Array!, segment.Offset + position, count);
        position += count;
        return result;
    }

    /// <summary>Fills <paramref name="destination"/> with the next bytes.</summary>
    public void ReadBytes(Span<byte> destination)
    {
        Take(destination.Length).CopyTo(destination);
    }

    /// <summary>A bool is one byte; anything other than 0 reads as true.</summary>
    public bool ReadBool() => ReadByte() != 0;

    /// <summary>Two bytes, little-endian.</summary>
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>Four bytes, little-endian (the fixed form; see <see cref="ReadPackedUInt32"/> for the packed one).</summary>
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    /// <summary>An IEEE single in four bytes, little-endian; NaN and infinities pass through, so check values that must be finite.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>An IEEE double in eight bytes, little-endian; NaN and infinities pass through.</summary>
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>Two floats, x then y; NaN and infinities pass through.</summary>
    public Vector2 ReadVector2()
    {
        var span = Take(8);
        return new Vector2(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]));
    }

    /// <summary>Three floats, x, y then z; NaN and infinities pass through.</summary>
    public Vector3 ReadVector3()
    {
        var span = Take(12);
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[8..]));
    }

    /// <summary>An unsigned value in the packed form of <see cref="NetworkWriter.WritePackedUInt64"/> (1 to 9 bytes). A value cut short throws before any of it is taken.</summary>
    public ulong ReadPackedUInt64()
    {
        Require(1);
        var first = segment.Array![segment.Offset + position];
        if (first <= 240)
        {
            position++;
            return first;
        }

        // The whole value is checked before any byte is taken, so a cut value leaves the position alone.
        var length = first switch
        {
            <= 248 => 2,
            249 => 3,
            _ => first - 250 + 4,
        };
        var bytes = Take(length);
        if (first <= 248)
        {
            return 240 + ((ulong)(first - 241) << 8) + bytes[1];
        }

        if (first == 249)
        {
            return 2288 + ((ulong)bytes[1] << 8) + bytes[2];
        }

        ulong value = 0;
        for (var i = 1; i < length; i++)
        {
            value |= (ulong)bytes[i] << (8 * (i - 1));
        }

        return value;
    }

    /// <summary>A packed unsigned value that must fit in 32 bits; a larger one raises <see cref="InvalidDataException"/>.</summary>
    public uint ReadPackedUInt32()
    {
        var value = ReadPackedUInt64();
        if (value > uint.MaxValue)
        {
            throw new InvalidDataException($"Packed value {value} does not fit in 32 bits.");
        }

        return (uint)value;
    }

    /// <summary>A packed signed value in the zig-zag form of <see cref="NetworkWriter.WritePackedInt32"/>.</summary>
    public int ReadPackedInt32()
    {
        var zigZag = ReadPackedUInt32();
        return (int)(zigZag >> 1) ^ -(int)(zigZag & 1);
    }

    /// <summary>Reads a text; null when the sender wrote an absent text.</summary>
    public string? ReadString()
    {
        var start = position;
        var header = ReadUInt16();
        if (header == 0)
        {
            return null;
        }

        var length = header - 1;
        if (length > WireLimits.MaxStringBytes)
        {
            throw new InvalidDataException(
                $"Text length {length} exceeds the limit of {WireLimits.MaxStringBytes} bytes.");
        }

        if (length > Remaining)
        {
            // Leave the reader where it was, as every other cut value does.
            position = start;
            Require(length + 2);
        }

        return Utf8.GetString(Take(length));
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        Require(count);
        var span = new ReadOnlySpan<byte>(segment.Array, segment.Offset + position, count);
        position += count;
        return span;
    }

    private void Require(int count)
    {
        if (count > segment.Count - position)
        {
            throw new EndOfStreamException(
                $"Needed {count} more byte(s) at position {position} but only {segment.Count - position} remain.");
        }
    }
}
