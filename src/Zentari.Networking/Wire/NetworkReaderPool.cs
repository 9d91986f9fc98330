namespace Zentari.Networking;

/// <summary>
/// Reuses readers so that receiving allocates nothing in steady state. Safe to use from several
/// threads; returning a reader twice is ignored.
/// </summary>
public static class NetworkReaderPool
{
    /// <summary>Readers kept beyond this count are left to the garbage collector.</summary>
    public const int MaxPooled = 256;

    private static readonly Stack<PooledNetworkReader> Free = new();
    private static readonly Lock Gate = new();

    /// <summary>A reader positioned at the start of <paramref name="segment"/>.</summary>
    public static PooledNetworkReader Get(ArraySegment<byte> segment)
    {
        PooledNetworkReader? reader = null;
        lock (Gate)
        {
            if (Free.Count > 0)
            {
                reader = Free.Pop();
            }
        }

        reader ??= new PooledNetworkReader();
        reader.InPool = false;
        reader.SetBuffer(segment);
        return reader;
    }

    public static PooledNetworkReader Get(byte[] bytes) => Get(new ArraySegment<byte>(bytes));

    public static void Return(PooledNetworkReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        lock (Gate)
        {
            if (reader.InPool)
            {
                return;
            }

            reader.InPool = true;
            reader.Clear();
            if (Free.Count < MaxPooled)
            {
                Free.Push(reader);
            }
        }
    }
}
