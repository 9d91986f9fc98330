/*
 * States rules for the wire format that must hold for whatever values FsCheck generates. Values
 * written in sequence must read back exactly, and a larger number may not pack shorter than a
 * smaller one. Random bytes must end in a normal read or in one of the two wire exceptions.
 */
using System.Text;
using FsCheck.Xunit;

namespace Zentari.Networking.Tests.Wire;

public class RoundTripProperties
{
    [Property]
    public bool PackedUnsignedValuesReadBackExactly(ulong value)
    {
        var writer = new NetworkWriter();
        writer.WritePackedUInt64(value);
        var reader = new NetworkReader(writer.ToArraySegment());
        return reader.ReadPackedUInt64() == value && reader.Remaining == 0;
    }

    [Property]
    public bool ALargerValueNeverHasAShorterForm(ulong a, ulong b)
    {
        (var small, var large) = a <= b ? (a, b) : (b, a);
        // Equal lengths are allowed: 0 and 240 both take one byte, while 241 takes two.
        return PackedLength(small) <= PackedLength(large);
    }

    [Property]
    public bool SequencesOfMixedValuesReadBackInOrder(int number, string? text, double real, bool flag, uint id)
    {
        var writer = new NetworkWriter();
        writer.WritePackedInt32(number);
        writer.WriteString(text);
        writer.WriteDouble(real);
        writer.WriteBool(flag);
        writer.WritePackedUInt32(id);

        var reader = new NetworkReader(writer.ToArray());
        // Generated text may contain lone surrogates, which UTF-8 encoding replaces. The
        // expectation therefore goes through the same conversion, and null stays null.
        var expectedText = text is null ? null : Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        // The double is compared by its bits, because NaN isn't equal to itself and 0.0 equals
        // -0.0.
        return reader.ReadPackedInt32() == number
            && reader.ReadString() == expectedText
            && BitConverter.DoubleToInt64Bits(reader.ReadDouble()) == BitConverter.DoubleToInt64Bits(real)
            && reader.ReadBool() == flag
            && reader.ReadPackedUInt32() == id
            && reader.Remaining == 0;
    }

    [Property]
    public bool RandomBytesEitherReadOrFailWithAWireError(byte[] bytes)
    {
        // FsCheck may pass null, which is read as an empty buffer. The first read then throws, so
        // the null is never dereferenced below.
        var reader = new NetworkReader(bytes ?? []);
        // Only the two wire exceptions count as a refusal. Another type, such as an index error,
        // escapes and fails the property.
        try
        {
            reader.ReadPackedUInt64();
            reader.ReadString();
            reader.ReadPackedInt32();
            reader.ReadVector3();
            return reader.Position <= bytes!.Length;
        }
        catch (EndOfStreamException)
        {
            return true;
        }
        catch (InvalidDataException)
        {
            return true;
        }
    }

    private static int PackedLength(ulong value)
    {
        var writer = new NetworkWriter();
        writer.WritePackedUInt64(value);
        return writer.Position;
    }
}
