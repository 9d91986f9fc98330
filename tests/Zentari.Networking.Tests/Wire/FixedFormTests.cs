/*
 * Pins down the bytes of the fixed-size forms and checks that the reader takes back what the
 * writer wrote. The table in Forms feeds one test that compares exact bytes. The other tests cover
 * a mixed sequence, where each read must consume just its own bytes, and how booleans are read.
 */
using System.Numerics;
using static Zentari.Networking.Tests.Wire.WireBytes;

namespace Zentari.Networking.Tests.Wire;

public class FixedFormTests
{
    /// <summary>
    /// Each row holds a label, a write action and the expected bytes. For example, -2.5f has the
    /// bits C0200000, which go out lowest byte first as 00 00 20 C0.
    /// </summary>
    public static TheoryData<string, Action<NetworkWriter>, string> Forms => new()
    {
        { "bool false", w => w.WriteBool(false), "00" },
        { "bool true", w => w.WriteBool(true), "01" },
        { "float 1", w => w.WriteFloat(1f), "00 00 80 3F" },
        { "float -2.5", w => w.WriteFloat(-2.5f), "00 00 20 C0" },
        { "double 1", w => w.WriteDouble(1d), "00 00 00 00 00 00 F0 3F" },
        { "vector3", w => w.WriteVector3(new Vector3(1f, 2f, -2.5f)), "00 00 80 3F 00 00 00 40 00 00 20 C0" },
        { "vector2", w => w.WriteVector2(new Vector2(1f, 2f)), "00 00 80 3F 00 00 00 40" },
        { "uint16", w => w.WriteUInt16(0x1234), "34 12" },
        { "uint32", w => w.WriteUInt32(0x12345678), "78 56 34 12" },
        { "bytes", w => w.WriteBytes([1, 2, 3]), "01 02 03" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void FixedFormsAreLittleEndian(string name, Action<NetworkWriter> write, string expectedHex)
    {
        // The label stands on both sides so that a failure names the form. Passing the expected
        // text through FromHex and ToHex removes its spaces.
        Assert.Equal($"{name}: {ToHex(FromHex(expectedHex))}", $"{name}: {ToHex(Written(write))}");
    }

    [Fact]
    public void MixedValuesReadBackInOrder()
    {
        var writer = new NetworkWriter();
        // 513 is 0x0201, so reading the bytes in the wrong order would give 258.
        writer.WriteUInt16(513);
        writer.WritePackedInt32(-5);
        writer.WriteString("chat");
        writer.WriteBool(true);
        writer.WriteDouble(Math.PI);
        writer.WriteVector3(new Vector3(0.5f, -1f, 3f));
        writer.WriteFloat(float.NaN);
        writer.WriteUInt32(uint.MaxValue);
        writer.WriteByte(9);

        var reader = new NetworkReader(writer.ToArraySegment());

        Assert.Equal(513, reader.ReadUInt16());
        Assert.Equal(-5, reader.ReadPackedInt32());
        Assert.Equal("chat", reader.ReadString());
        Assert.True(reader.ReadBool());
        Assert.Equal(Math.PI, reader.ReadDouble());
        Assert.Equal(new Vector3(0.5f, -1f, 3f), reader.ReadVector3());
        Assert.True(float.IsNaN(reader.ReadFloat()));
        Assert.Equal(uint.MaxValue, reader.ReadUInt32());
        Assert.Equal(9, reader.ReadByte());
        // A read that took too few bytes would leave some over here, even if the values happened
        // to match.
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void AnyNonZeroByteReadsAsTrue()
    {
        // The writer only produces 00 and 01, but the reader must accept other bytes from the wire
        // without failing.
        var reader = new NetworkReader(FromHex("00 01 02"));

        Assert.False(reader.ReadBool());
        Assert.True(reader.ReadBool());
        Assert.True(reader.ReadBool());
    }
}
