/*
 * Turns hex text, with or without spaces, into bytes and back, and captures what a callback writes
 * to a fresh NetworkWriter, so expected wire output stays readable.
 */
namespace Zentari.Networking.Tests.Wire;

/// <summary>Helpers to state expected wire bytes as hex text.</summary>
internal static class WireBytes
{
    public static byte[] FromHex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

    public static string ToHex(byte[] bytes) => Convert.ToHexString(bytes);

    public static byte[] Written(Action<NetworkWriter> write)
    {
        var writer = new NetworkWriter();
        write(writer);
        return writer.ToArray();
    }
}
