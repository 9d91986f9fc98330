/*
 * Fixes how text goes over the wire: two bytes, lowest first, hold the UTF-8 length plus one, and
 * the encoded bytes follow. Zero there means null, which keeps it apart from empty text. The tests
 * check exact bytes, the limit of 32767 encoded bytes on both sides, and text that is cut short.
 */
using static Zentari.Networking.Tests.Wire.WireBytes;

namespace Zentari.Networking.Tests.Wire;

public class TextTests
{
    /// <summary>
    /// The length counts bytes, not characters: "hé" takes three bytes, so its prefix is 04.
    /// </summary>
    [Theory]
    [InlineData(null, "00 00")]
    [InlineData("", "01 00")]
    [InlineData("Fox", "04 00 46 6F 78")]
    [InlineData("hé", "04 00 68 C3 A9")]
    [InlineData("🦊", "05 00 F0 9F A6 8A")]
    public void TextIsLengthPlusOneThenUtf8(string? text, string expectedHex)
    {
        var bytes = Written(w => w.WriteString(text));

        Assert.Equal(ToHex(FromHex(expectedHex)), ToHex(bytes));
        var reader = new NetworkReader(bytes);
        Assert.Equal(text, reader.ReadString());
        Assert.Equal(0, reader.Remaining);
    }

    /// <summary>
    /// 16383 times the two-byte é is 32766 bytes. The extra "a" brings it to exactly 32767.
    /// </summary>
    [Theory]
    [InlineData('a', 32767, "")]
    [InlineData('é', 16383, "a")]
    [InlineData('é', 16383, "")]
    public void TextAtTheLimitRoundTrips(char letter, int count, string tail)
    {
        var text = new string(letter, count) + tail;
        var utf8Length = System.Text.Encoding.UTF8.GetByteCount(text);

        var bytes = Written(w => w.WriteString(text));

        Assert.Equal(2 + utf8Length, bytes.Length);
        Assert.Equal(utf8Length + 1, bytes[0] | (bytes[1] << 8));
        Assert.Equal(text, new NetworkReader(bytes).ReadString());
    }

    /// <summary>
    /// 16384 times é is 32768 bytes, one too many although the character count is far below the
    /// limit. With 70000 the length wouldn't even fit into two bytes.
    /// </summary>
    [Theory]
    [InlineData('a', 32768)]
    [InlineData('é', 16384)]
    [InlineData('a', 70000)]
    public void TextOverTheLimitIsRefusedBeforeAnythingIsWritten(char letter, int count)
    {
        var writer = new NetworkWriter();
        writer.WriteByte(7);

        var error = Assert.Throws<ArgumentException>(() => writer.WriteString(new string(letter, count)));

        Assert.Contains("32767", error.Message, StringComparison.Ordinal);
        Assert.Equal(1, writer.Position);
        writer.WriteByte(8);
        // 07 and 08 are adjacent, so the refused text left no partial prefix behind.
        Assert.Equal("0708", ToHex(writer.ToArray()));
    }

    [Fact]
    public void ReaderRefusesALengthOverTheLimit()
    {
        // Reads as 0x8001, or 32769, which stands for 32768 bytes. The length must be refused as
        // invalid data, not reported as missing bytes.
        var reader = new NetworkReader(FromHex("01 80"));

        Assert.Throws<InvalidDataException>(() => reader.ReadString());
    }

    [Fact]
    public void TextShorterThanItsLengthIsAnEndOfStream()
    {
        // The prefix 6 announces five bytes, but only two follow.
        var reader = new NetworkReader(FromHex("06 00 41 42"));

        Assert.Throws<EndOfStreamException>(() => reader.ReadString());
    }
}
