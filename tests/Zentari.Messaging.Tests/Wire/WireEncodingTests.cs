/*
 * Pins the byte layout of messages and their fields: little-endian numbers, four-byte counts
 * before text and byte arrays, and a two-byte tag in front of a whole message. The table test
 * writes a field given as "type:value", compares the bytes, and reads the value back through the
 * Write and Read helpers. Other tests cover buffer growth, segment reads without a copy, and use
 * after release.
 */
using Zentari.Messaging;

namespace Zentari.Messaging.Tests.Wire;

public sealed class WireEncodingTests
{
    /// <summary>
    /// 4296 is 0x10C8, so its low byte C8 comes first. A text count is in UTF-8 bytes, not
    /// characters: "é" counts 2. Null text has the count -1, which keeps it apart from empty text
    /// with the count 0.
    /// </summary>
    public static TheoryData<string, byte[]> FieldCases => new()
    {
        { "u16:0", [0x00, 0x00] },
        { "u16:65535", [0xFF, 0xFF] },
        { "u16:4296", [0xC8, 0x10] },
        { "i32:-1", [0xFF, 0xFF, 0xFF, 0xFF] },
        { "i32:2147483647", [0xFF, 0xFF, 0xFF, 0x7F] },
        { "i32:-2147483648", [0x00, 0x00, 0x00, 0x80] },
        { "i32:100", [0x64, 0x00, 0x00, 0x00] },
        { "bool:true", [0x01] },
        { "bool:false", [0x00] },
        { "text:null", [0xFF, 0xFF, 0xFF, 0xFF] },
        { "text:", [0x00, 0x00, 0x00, 0x00] },
        { "text:Hi", [0x02, 0x00, 0x00, 0x00, (byte)'H', (byte)'i'] },
        { "text:é", [0x02, 0x00, 0x00, 0x00, 0xC3, 0xA9] },
        { "bytes:", [0x00, 0x00, 0x00, 0x00] },
        { "bytes:010203", [0x03, 0x00, 0x00, 0x00, 0x01, 0x02, 0x03] },
    };

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void EachFieldHasItsExactLittleEndianFormAndReadsBack(string field, byte[] expected)
    {
        // The split is at the first colon, so "text:" yields an empty value.
        var (type, value) = (field[..field.IndexOf(':')], field[(field.IndexOf(':') + 1)..]);
        using var writer = MessageWriter.Create();
        Write(writer, type, value);
        Assert.Equal(expected, writer.WrittenSpan.ToArray());

        // The reader gets the expected bytes, not the writer's output, so the same mistake in both
        // directions cannot cancel out.
        using var reader = MessageReader.Create(expected, 0, expected.Length);
        Assert.Equal(value, Read(reader, type));
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void AnEncodedMessageIsItsTagThenItsFields()
    {
        using var writer = MessageWriter.Create();
        writer.WriteInt32(10);
        writer.WriteText("Room");
        writer.WriteBoolean(true);
        using var message = Message.Create(OpCodes.CreateRoom, writer);
        using var buffer = message.ToBuffer();

        // Tag 7 takes two bytes, the number 10 four, the text count 4 another four, then "Room"
        // and one byte for true: 15 in all.
        byte[] expected = [0x07, 0x00, 0x0A, 0x00, 0x00, 0x00, 0x04, 0x00, 0x00, 0x00, (byte)'R', (byte)'o', (byte)'o', (byte)'m', 0x01];
        Assert.Equal(expected, buffer.Span.ToArray());

        using var decoded = Message.Decode(buffer.Span);
        Assert.Equal((ushort)OpCodes.CreateRoom, decoded.Tag);
        using var reader = decoded.GetReader();
        Assert.Equal(10, reader.ReadInt32());
        Assert.Equal("Room", reader.ReadText());
        Assert.True(reader.ReadBoolean());
    }

    [Fact]
    public void AWriterGrowsPastItsFirstBufferWithoutLosingBytes()
    {
        // The cast wraps at 256, so the pattern repeats. With the tag-sized number, two counts and
        // the text, the writer ends up holding 2 + 4 + 5000 + 4 + 3000 = 8010 bytes.
        var big = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        using var writer = MessageWriter.Create();
        writer.WriteUInt16(7);
        writer.WriteBytes(big);
        writer.WriteText(new string('x', 3000));
        using var reader = MessageReader.Create(writer.WrittenSpan.ToArray(), 0, writer.Length);
        Assert.Equal(7, reader.ReadUInt16());
        Assert.Equal(big, reader.ReadBytes());
        Assert.Equal(new string('x', 3000), reader.ReadText());
    }

    [Fact]
    public void AByteArrayReadAsASegmentIsAWindowOnTheDataWithoutACopy()
    {
        byte[] data = [9, 3, 0, 0, 0, 7, 8, 9, 5];
        using var reader = MessageReader.Create(data, 1, 8);

        var segment = reader.ReadBytesSegment();

        Assert.Same(data, segment.Array);
        // The offset counts from the start of the array, not of the reader's segment: the count
        // fills indexes 1 to 4, so the payload starts at 5. The last byte, at index 8, is what
        // remains.
        Assert.Equal((5, 3), (segment.Offset, segment.Count));
        Assert.Equal(1, reader.Remaining);
    }

    [Theory]
    [InlineData(new byte[] { 4, 0, 0, 0, 1, 2 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { 1, 0 })]
    public void AByteArrayCutShortOrWithANegativeCountIsMalformedAsASegmentToo(byte[] data)
    {
        // The cases are a count of 4 with two bytes behind it, a count of -1, and a count cut off
        // after two of its four bytes.
        using var reader = MessageReader.Create(data, 0, data.Length);
        Assert.Throws<MessageFormatException>(() => reader.ReadBytesSegment());
    }

    [Fact]
    public void AReleasedWriterRefusesFurtherWrites()
    {
        var writer = MessageWriter.Create();
        writer.Dispose();
        Assert.Throws<ObjectDisposedException>(() => writer.WriteInt32(1));
        // A second Dispose must pass without an exception.
        writer.Dispose();
    }

    private static void Write(MessageWriter writer, string type, string value)
    {
        switch (type)
        {
            case "u16": writer.WriteUInt16(ushort.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "i32": writer.WriteInt32(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "bool": writer.WriteBoolean(bool.Parse(value)); break;
            // The word "null" stands for a null reference here and in Read, so these cases cannot
            // express the literal text "null".
            case "text": writer.WriteText(value == "null" ? null : value); break;
            case "bytes": writer.WriteBytes(Convert.FromHexString(value)); break;
            default: throw new ArgumentException(type);
        }
    }

    /// <summary>
    /// The result must match the spelling in the case table exactly: booleans in lower case, where
    /// bool.ToString would give "True", and bytes as upper-case hex without separators.
    /// </summary>
    private static string Read(MessageReader reader, string type) => type switch
    {
        "u16" => reader.ReadUInt16().ToString(System.Globalization.CultureInfo.InvariantCulture),
        "i32" => reader.ReadInt32().ToString(System.Globalization.CultureInfo.InvariantCulture),
        "bool" => reader.ReadBoolean() ? "true" : "false",
        "text" => reader.ReadText() ?? "null",
        "bytes" => Convert.ToHexString(reader.ReadBytes()),
        _ => throw new ArgumentException(type),
    };
}
