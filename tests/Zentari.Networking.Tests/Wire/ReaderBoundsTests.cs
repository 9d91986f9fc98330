/*
 * Checks that a reader stays within its segment and that a failed read leaves its position alone.
 * The main test writes each form, places the bytes inside a larger array and reads from every
 * shorter segment. The rest cover reading on after a failure, ReadBytes handing out the caller's
 * own array, SetBuffer starting over, and the range of Position.
 */
using static Zentari.Networking.Tests.Wire.WireBytes;

namespace Zentari.Networking.Tests.Wire;

public class ReaderBoundsTests
{
    /// <summary>
    /// Each row pairs a write with the read that consumes exactly its bytes. A new form needs both,
    /// or the final check for zero remaining bytes fails.
    /// </summary>
    public static TheoryData<string, Action<NetworkWriter>, Action<NetworkReader>> Forms => new()
    {
        { "float", w => w.WriteFloat(1f), r => r.ReadFloat() },
        { "double", w => w.WriteDouble(1d), r => r.ReadDouble() },
        { "bool", w => w.WriteBool(true), r => r.ReadBool() },
        { "byte", w => w.WriteByte(1), r => r.ReadByte() },
        { "uint16", w => w.WriteUInt16(1), r => r.ReadUInt16() },
        { "uint32", w => w.WriteUInt32(1), r => r.ReadUInt32() },
        { "vector2", w => w.WriteVector2(System.Numerics.Vector2.One), r => r.ReadVector2() },
        { "vector3", w => w.WriteVector3(System.Numerics.Vector3.One), r => r.ReadVector3() },
        { "text", w => w.WriteString("abc"), r => r.ReadString() },
        { "signed", w => w.WritePackedInt32(int.MinValue), r => r.ReadPackedInt32() },
        { "bytes", w => w.WriteBytes([1, 2, 3]), r => r.ReadBytes(3) },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void ReadingPastTheSegmentEndIsAnEndOfStreamEvenWhenTheArrayGoesOn(
        string name, Action<NetworkWriter> write, Action<NetworkReader> read)
    {
        // The value's full length sets the number of cuts, so a 12-byte vector3 is tried with 0 to
        // 11 bytes.
        var value = Written(write);

        // The value sits inside a larger array; every cut segment must stop the reader at its end.
        byte[] array = [0xEE, .. value, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE];
        for (var cut = 0; cut < value.Length; cut++)
        {
            // The segment starts at 1, behind the leading filler byte. The whole value is still in
            // the array after the cut, so a reader that checked the array's length instead of the
            // segment's would succeed here and fail the test.
            var reader = new NetworkReader(new ArraySegment<byte>(array, 1, cut));
            // Catches whatever is thrown, or nothing, so that the assertion can name the form and
            // the cut.
            var error = Record.Exception(() => read(reader));
            Assert.True(error is EndOfStreamException, $"{name} cut at {cut}: {error?.GetType().Name ?? "no error"}");
            // Matters most for reads in several steps, such as text with its length: a step that
            // succeeded must be undone when a later one fails.
            Assert.True(reader.Position == 0, $"{name} cut at {cut} moved the reader to {reader.Position}");
        }

        var whole = new NetworkReader(new ArraySegment<byte>(array, 1, value.Length));
        read(whole);
        Assert.Equal(0, whole.Remaining);
    }

    [Fact]
    public void AFailedReadLeavesThePositionWhereItWas()
    {
        var reader = new NetworkReader(FromHex("05 01 02"));
        // Moves to position 1, so a failed read that reset to 0 would be noticed. Two bytes
        // remain, too few for a float but enough for the uint16 below.
        reader.ReadByte();

        Assert.Throws<EndOfStreamException>(() => reader.ReadFloat());

        Assert.Equal(1, reader.Position);
        Assert.Equal(0x0201, reader.ReadUInt16());
    }

    [Fact]
    public void ReadBytesReturnsTheBytesOfTheSegmentWithoutCopying()
    {
        byte[] array = [9, 1, 2, 3, 4, 9];
        var reader = new NetworkReader(new ArraySegment<byte>(array, 1, 4));
        reader.ReadByte();

        var bytes = reader.ReadBytes(2);

        // The result shares the reader's array, so whoever keeps it must copy it before that array
        // is used again.
        Assert.Same(array, bytes.Array);
        Assert.Equal([2, 3], bytes.ToArray());
        Assert.Equal(1, reader.Remaining);
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.ReadBytes(-1));
    }

    [Fact]
    public void SetBufferStartsOverOnTheNewSegment()
    {
        var reader = new NetworkReader(FromHex("01 02"));
        reader.ReadByte();

        // Covers BB and CC only. Position counts from the start of the segment, not of the array.
        reader.SetBuffer(new ArraySegment<byte>(FromHex("AA BB CC"), 1, 2));

        Assert.Equal(0, reader.Position);
        Assert.Equal(2, reader.Remaining);
        Assert.Equal(0xBB, reader.ReadByte());
    }

    /// <summary>
    /// The nearest values outside 0 to 2, the range of a two-byte segment.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void PositionCannotLeaveTheSegment(int position)
    {
        var reader = new NetworkReader(FromHex("01 02"));

        Assert.Throws<ArgumentOutOfRangeException>(() => reader.Position = position);
    }
}
