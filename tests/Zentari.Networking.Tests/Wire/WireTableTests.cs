/*
 * Checks Wire<T>, the per-type table of read and write functions: exact bytes for built-in types,
 * round trips of edge values, the failure for types without a form, and registration of a new one.
 * Bytes gives the hex of one written value, while RoundTrip writes, reads back and checks that
 * nothing is left over. Custom is used by the registration test alone, so registering it does not
 * disturb the other tests.
 */
using System.Numerics;
using static Zentari.Networking.Tests.Wire.WireBytes;

namespace Zentari.Networking.Tests.Wire;

public class WireTableTests
{
    public enum Animal
    {
        Chick = 0,
        Walrus = 17,
        Negative = -3,
    }

    public enum SmallEnum : byte
    {
        One = 1,
    }

    public readonly record struct Custom(int Value);

    [Fact]
    public void EachBuiltInTypeUsesItsWireForm()
    {
        Assert.Equal("01", Bytes(true));
        // Signed integers are zigzag packed, so -1 becomes 1 and small negative numbers stay
        // short.
        Assert.Equal("01", Bytes(-1));
        // The first byte also carries size: F1 01 is 240 + 256 * (241 - 241) + 1 = 241, and F9
        // announces two bytes holding the value minus 2288, here 0.
        Assert.Equal("F101", Bytes(241u));
        Assert.Equal("F90000", Bytes(2288UL));
        Assert.Equal("0000803F", Bytes(1f));
        Assert.Equal("000000000000F03F", Bytes(1d));
        Assert.Equal("0000", Bytes<string?>(null));
        // The little-endian prefix is the byte count plus one, which leaves 0 free to mean null.
        Assert.Equal("0200" + "41", Bytes<string?>("A"));
        Assert.Equal("0000803F00000040", Bytes(new Vector2(1, 2)));
        Assert.Equal("0000803F0000004000004040", Bytes(new Vector3(1, 2, 3)));
        // Enums backed by int pack like int: 17 becomes 34, or hex 22, and -3 becomes 5.
        Assert.Equal("22", Bytes(Animal.Walrus));
        Assert.Equal("05", Bytes(Animal.Negative));
    }

    [Fact]
    public void ValuesOfEveryBuiltInTypeReadBack()
    {
        Assert.True(RoundTrip(true));
        Assert.Equal(int.MinValue, RoundTrip(int.MinValue));
        Assert.Equal(uint.MaxValue, RoundTrip(uint.MaxValue));
        Assert.Equal(ulong.MaxValue, RoundTrip(ulong.MaxValue));
        Assert.Equal(-0.25f, RoundTrip(-0.25f));
        Assert.Equal(double.MaxValue, RoundTrip(double.MaxValue));
        Assert.Null(RoundTrip<string?>(null));
        Assert.Equal("Löwe", RoundTrip<string?>("Löwe"));
        Assert.Equal(new Vector2(-1, 5), RoundTrip(new Vector2(-1, 5)));
        Assert.Equal(new Vector3(-1, 5, 9), RoundTrip(new Vector3(-1, 5, 9)));
        Assert.Equal(Animal.Walrus, RoundTrip(Animal.Walrus));
        Assert.Equal(Animal.Negative, RoundTrip(Animal.Negative));
    }

    [Fact]
    public void AnUnsupportedTypeFailsClearlyAtFirstUse()
    {
        Assert.False(Wire<decimal>.IsSupported);

        // Assert.Throws wants this exact type, so the error must not arrive wrapped in a
        // TypeInitializationException.
        var writeError = Assert.Throws<NotSupportedException>(() => Wire<decimal>.Write(new NetworkWriter(), 1m));
        var readError = Assert.Throws<NotSupportedException>(() => Wire<SmallEnum>.Read(new NetworkReader([1])));

        Assert.Contains("System.Decimal", writeError.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(SmallEnum), readError.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ARegisteredTypeGetsItsWireForm()
    {
        Wire<Custom>.Register((w, v) => w.WritePackedInt32(v.Value * 2), r => new Custom(r.ReadPackedInt32() / 2));

        Assert.True(Wire<Custom>.IsSupported);
        // The registered writer doubles 3 to 6, which zigzag turns into 12, or 0C; plain packing
        // of 3 would give 06.
        Assert.Equal("0C", Bytes(new Custom(3)));
        Assert.Equal(new Custom(-7), RoundTrip(new Custom(-7)));
    }

    private static string Bytes<T>(T value) => ToHex(Written(w => Wire<T>.Write(w, value)));

    private static T RoundTrip<T>(T value)
    {
        var reader = new NetworkReader(Written(w => Wire<T>.Write(w, value)));
        var result = Wire<T>.Read(reader);
        Assert.Equal(0, reader.Remaining);
        return result;
    }
}
