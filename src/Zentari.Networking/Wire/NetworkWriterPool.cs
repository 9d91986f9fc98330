namespace Zentari.Networking;

/// <summary>
/// Reuses writers so that sending allocates nothing in steady state. Safe to use from several
/// threads (tests run worlds side by side); returning a writer twice is ignored.
/// </summary>
public static class NetworkWriterPool
{
    /// <summary>Writers kept beyond this count are left to the garbage collector.</summary>
    public const int MaxPooled = 256;

    private static readonly Stack<PooledNetworkWriter> Free = new();
    private static readonly Lock Gate = new();

    /// <summary>An empty writer; give it back with <see cref="Return"/> or by disposing it.</summary>
    public static PooledNetworkWriter Get()
    {
        PooledNetworkWriter? writer = null;
        lock (Gate)
        {
            if (Free.Count > 0)
            {
                writer = Free.Pop();
            }
        }

        writer ??= new PooledNetworkWriter();
        writer.InPool = false;
        writer.Reset();
        return writer;
    }

    public static void Return(PooledNetworkWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        lock (Gate)
        {
            // A second return would hand the same writer to two users at once.
            if (writer.InPool)
            {
                return;
            }

            writer.InPool = true;
            if (Free.Count < MaxPooled)
            {
                Free.Push(writer);
            }
        }
    }
}
