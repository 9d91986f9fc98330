/*
 * Feeds short, invalid and random bytes to MessageReader and Message, and requires
 * MessageFormatException as the one way a read may fail. ReadOne turns a type name into a read
 * call, so the table of cases and the random loop share the same dispatch.
 */
using Zentari.Messaging;

namespace Zentari.Messaging.Tests.Wire;

public sealed class MalformedInputTests
{
    /// <summary>
    /// A text count of -2 (FE FF FF FF) is invalid, and so is -1 for bytes; C3 28 is broken UTF-8,
    /// because C3 needs a continuation byte. The count 2147483647 would overflow a careless
    /// position + count check.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "u16", [0x01] },
        { "i32", [0x01, 0x02, 0x03] },
        { "bool", [] },
        { "bool", [0x02] },
        { "text", [0x05, 0x00, 0x00, 0x00, (byte)'a'] },
        { "text", [0xFE, 0xFF, 0xFF, 0xFF] },
        { "text", [0x02, 0x00, 0x00, 0x00, 0xC3, 0x28] },
        { "text", [0xFF, 0xFF, 0xFF, 0x7F] },
        { "bytes", [0xFF, 0xFF, 0xFF, 0xFF] },
        { "bytes", [0x04, 0x00, 0x00, 0x00, 0x01, 0x02] },
        { "bytes", [0x01, 0x00] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AShortOrInvalidFieldRaisesAFormatExceptionThatSaysSo(string type, byte[] payload)
    {
        using var reader = MessageReader.Create(payload, 0, payload.Length);
        var error = Assert.Throws<MessageFormatException>(() => ReadOne(reader, type));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void AReaderNeverReadsTheBytesThatFollowItsSegment()
    {
        // The count claims three bytes; they exist in the array, but past the reader's segment.
        byte[] data = [0xAA, 0x03, 0x00, 0x00, 0x00, 0x01, 0x02, 0x03];
        // Offset 1 and length 5 cover the four count bytes and the single byte 0x01, so two of the
        // three claimed bytes lie outside.
        using var reader = MessageReader.Create(data, 1, 5);
        Assert.Throws<MessageFormatException>(() => reader.ReadBytes());
    }

    [Fact]
    public void AMessageNeedsTwoBytesForItsTag()
    {
        Assert.Throws<MessageFormatException>(() => Message.Decode([0x07]));
        Assert.False(Message.TryReadTag([], out _));
    }

    [Fact]
    public void RandomBytesNeverRaiseAnythingButAFormatException()
    {
        var random = new Random(4296);
        var data = new byte[64];
        for (var round = 0; round < 2000; round++)
        {
            random.NextBytes(data);
            // The count runs from 0 to 64, so empty and full segments both occur.
            var count = random.Next(data.Length + 1);
            using var reader = MessageReader.Create(data, 0, count);
            try
            {
                // Only an exception ends this loop, and one of another type escapes the catch and
                // fails the test.
                while (true)
                {
                    ReadOne(reader, random.Next(5) switch { 0 => "u16", 1 => "i32", 2 => "bool", 3 => "text", _ => "bytes" });
                }
            }
            catch (MessageFormatException)
            {
                Assert.InRange(reader.Position, 0, count);
            }
        }
    }

    private static void ReadOne(MessageReader reader, string type)
    {
        switch (type)
        {
            case "u16": reader.ReadUInt16(); break;
            case "i32": reader.ReadInt32(); break;
            case "bool": reader.ReadBoolean(); break;
            case "text": reader.ReadText(); break;
            default: reader.ReadBytes(); break;
        }
    }
}
