using Zentari.Pooling;

namespace Zentari.Networking;

/// <summary>
/// Reuses readers so that receiving allocates nothing in steady state. Safe to use from several
/// threads; returning a reader twice is ignored.
/// </summary>
public static class NetworkReaderPool
{
    /// <summary>Readers kept beyond this count are left to the garbage collector.</summary>
    public const int MaxPooled = 256;

    // A reader in the pool keeps no packet alive.
    private static readonly Pool<PooledNetworkReader> Readers = new(static () => new PooledNetworkReader(), MaxPooled, static reader => reader.Clear());

    /// <summary>A reader positioned at the start of <paramref name="segment"/>.</summary>
    public static PooledNetworkReader Get(ArraySegment<byte> segment)
    {
        var reader = Readers.Take();
        reader.SetBuffer(segment);
        return reader;
    }

    /// <summary>A reader positioned at the start of <paramref name="bytes"/>.</summary>
    public static PooledNetworkReader Get(byte[] bytes) => Get(new ArraySegment<byte>(bytes));

    /// <summary>Gives a reader back (disposing it does the same); it forgets its buffer so that it keeps no packet alive. Do not use it afterwards.</summary>
    public static void Return(PooledNetworkReader reader) => Readers.Return(reader);
}
