/*
 * Fixes the byte form of packed integers, in which small values take fewer bytes, and the errors
 * for values that are too wide or cut short. Up to 240 a value is its own single byte, and up to
 * 67823 it takes two or three bytes. Above that, a lead byte from FA to FF is followed by three to
 * eight bytes, lowest first. Signed values are first mapped to unsigned ones and then use the same
 * form.
 */
using static Zentari.Networking.Tests.Wire.WireBytes;

namespace Zentari.Networking.Tests.Wire;

public class PackedIntegerTests
{
    /// <summary>
    /// The rows sit on the edges between lengths. Two bytes mean 240 + 256 * (first - 241) +
    /// second, so F8 FF is 240 + 1792 + 255 = 2287. After F9 the value is 2288 plus two bytes,
    /// highest first, so F9 FF FF is 67823.
    /// </summary>
    [Theory]
    [InlineData(0UL, "00")]
    [InlineData(1UL, "01")]
    [InlineData(240UL, "F0")]
    [InlineData(241UL, "F1 01")]
    [InlineData(496UL, "F2 00")]
    [InlineData(2287UL, "F8 FF")]
    [InlineData(2288UL, "F9 00 00")]
    [InlineData(2289UL, "F9 00 01")]
    [InlineData(67823UL, "F9 FF FF")]
    [InlineData(67824UL, "FA F0 08 01")]
    [InlineData(0xFFFFFFUL, "FA FF FF FF")]
    [InlineData(0x1000000UL, "FB 00 00 00 01")]
    [InlineData(0xFFFFFFFFUL, "FB FF FF FF FF")]
    [InlineData(0x100000000UL, "FC 00 00 00 00 01")]
    [InlineData(0xFFFFFFFFFFUL, "FC FF FF FF FF FF")]
    [InlineData(0x10000000000UL, "FD 00 00 00 00 00 01")]
    [InlineData(0xFFFFFFFFFFFFUL, "FD FF FF FF FF FF FF")]
    [InlineData(0x1000000000000UL, "FE 00 00 00 00 00 00 01")]
    [InlineData(0xFFFFFFFFFFFFFFUL, "FE FF FF FF FF FF FF FF")]
    [InlineData(0x100000000000000UL, "FF 00 00 00 00 00 00 00 01")]
    [InlineData(0x0102030405060708UL, "FF 08 07 06 05 04 03 02 01")]
    [InlineData(ulong.MaxValue, "FF FF FF FF FF FF FF FF FF")]
    public void UnsignedValuesHaveTheirExactPackedBytes(ulong value, string expectedHex)
    {
        var bytes = Written(w => w.WritePackedUInt64(value));

        Assert.Equal(ToHex(FromHex(expectedHex)), ToHex(bytes));
        var reader = new NetworkReader(bytes);
        Assert.Equal(value, reader.ReadPackedUInt64());
        Assert.Equal(0, reader.Remaining);
    }

    /// <summary>
    /// Zigzag maps 0, -1, 1, -2 to 0, 1, 2, 3, so small negative numbers stay short. -1000 becomes
    /// 1999, which is 240 + 6 * 256 + 223 and therefore F7 DF.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(-1, "01")]
    [InlineData(1, "02")]
    [InlineData(-2, "03")]
    [InlineData(120, "F0")]
    [InlineData(-121, "F1 01")]
    [InlineData(-1000, "F7 DF")]
    [InlineData(int.MaxValue, "FB FE FF FF FF")]
    [InlineData(int.MinValue, "FB FF FF FF FF")]
    [InlineData(int.MinValue + 1, "FB FD FF FF FF")]
    public void SignedValuesAreZigZaggedThenPacked(int value, string expectedHex)
    {
        var bytes = Written(w => w.WritePackedInt32(value));

        Assert.Equal(ToHex(FromHex(expectedHex)), ToHex(bytes));
        Assert.Equal(value, new NetworkReader(bytes).ReadPackedInt32());
    }

    [Fact]
    public void SignedReadRefusesAValueWiderThan32Bits()
    {
        // The smallest value that needs 33 bits. It must be refused, because cutting it to 32 bits
        // would quietly give 0.
        var bytes = Written(w => w.WritePackedUInt64(1UL << 32));

        Assert.Throws<InvalidDataException>(() => new NetworkReader(bytes).ReadPackedInt32());
    }

    [Fact]
    public void UnsignedThirtyTwoBitReadRefusesAWiderValue()
    {
        var bytes = Written(w => w.WritePackedUInt64(uint.MaxValue + 1UL));

        Assert.Throws<InvalidDataException>(() => new NetworkReader(bytes).ReadPackedUInt32());
    }

    /// <summary>
    /// One value for each length from two to nine bytes.
    /// </summary>
    [Theory]
    [InlineData(241UL)]
    [InlineData(2288UL)]
    [InlineData(67824UL)]
    [InlineData(1UL << 24)]
    [InlineData(1UL << 32)]
    [InlineData(1UL << 40)]
    [InlineData(1UL << 48)]
    [InlineData(ulong.MaxValue)]
    public void EveryCutOfAPackedValueIsAnEndOfStream(ulong value)
    {
        var bytes = Written(w => w.WritePackedUInt64(value));

        // Starts at 0, so an empty segment is covered too. The position must stay at 0 even when
        // the lead byte was there to read.
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            var reader = new NetworkReader(new ArraySegment<byte>(bytes, 0, cut));
            Assert.Throws<EndOfStreamException>(() => reader.ReadPackedUInt64());
            Assert.Equal(0, reader.Position);
        }
    }
}
