using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zentari.Networking;

/// <summary>
/// The wire form of a payload type, looked up once per type so that synchronised fields and
/// remote calls can write and read values of a type parameter without code of their own.
/// Built in: bool, int (packed signed), uint and ulong (packed unsigned), float, double, text,
/// Vector2, Vector3 and enumerations whose underlying type is int (packed signed). Other types
/// can be added with <see cref="Register"/>; an unknown type fails at its first use.
/// </summary>
public static class Wire<T>
{
    private static Action<NetworkWriter, T> writer;
    private static Func<NetworkReader, T> reader;

    static Wire()
    {
        (writer, reader) = BuiltIn();
    }

    /// <summary>True when values of <typeparamref name="T"/> have a wire form.</summary>
    public static bool IsSupported { get; private set; }

    /// <summary>Writes a value in the wire form of <typeparamref name="T"/>; throws for a type that has none.</summary>
    public static void Write(NetworkWriter networkWriter, T value) => writer(networkWriter, value);

    /// <summary>Reads a value in the wire form of <typeparamref name="T"/>; throws for a type that has none, and as <see cref="NetworkReader"/> does for cut or impossible data.</summary>
    public static T Read(NetworkReader networkReader) => reader(networkReader);

    /// <summary>Gives <typeparamref name="T"/> a wire form, replacing any earlier one.</summary>
    public static void Register(Action<NetworkWriter, T> write, Func<NetworkReader, T> read)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(read);
        writer = write;
        reader = read;
        IsSupported = true;
    }

    private static (Action<NetworkWriter, T>, Func<NetworkReader, T>) BuiltIn()
    {
        var type = typeof(T);
        IsSupported = true;
        if (type == typeof(bool))
        {
            return Cast<bool>((w, v) => w.WriteBool(v), r => r.ReadBool());
        }

        if (type == typeof(int))
        {
            return Cast<int>((w, v) => w.WritePackedInt32(v), r => r.ReadPackedInt32());
        }

        if (type == typeof(uint))
        {
            return Cast<uint>((w, v) => w.WritePackedUInt32(v), r => r.ReadPackedUInt32());
        }

        if (type == typeof(ulong))
        {
            return Cast<ulong>((w, v) => w.WritePackedUInt64(v), r => r.ReadPackedUInt64());
        }

        if (type == typeof(float))
        {
            return Cast<float>((w, v) => w.WriteFloat(v), r => r.ReadFloat());
        }

        if (type == typeof(double))
        {
            return Cast<double>((w, v) => w.WriteDouble(v), r => r.ReadDouble());
        }

        if (type == typeof(string))
        {
            return Cast<string?>((w, v) => w.WriteString(v), r => r.ReadString());
        }

        if (type == typeof(Vector2))
        {
            return Cast<Vector2>((w, v) => w.WriteVector2(v), r => r.ReadVector2());
        }

        if (type == typeof(Vector3))
        {
            return Cast<Vector3>((w, v) => w.WriteVector3(v), r => r.ReadVector3());
        }

        if (type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int))
        {
            return (
                (w, v) => w.WritePackedInt32(Unsafe.As<T, int>(ref v)),
                r =>
                {
                    var raw = r.ReadPackedInt32();
                    return Unsafe.As<int, T>(ref raw);
                }
            );
        }

        IsSupported = false;
        return (
            (_, _) => throw Unsupported(),
            _ => throw Unsupported());
    }

    private static (Action<NetworkWriter, T>, Func<NetworkReader, T>) Cast<TValue>(
        Action<NetworkWriter, TValue> write,
        Func<NetworkReader, TValue> read) =>
        ((Action<NetworkWriter, T>)(object)write, (Func<NetworkReader, T>)(object)read);

    private static NotSupportedException Unsupported() =>
        new($"Type {typeof(T).FullName} has no wire form. Supported are bool, int, uint, ulong, float, double, string, "
            + "Vector2, Vector3 and enumerations based on int; register others with Wire<T>.Register.");
}
