using Zentari.Pooling;

namespace Zentari.Networking;

/// <summary>
/// Reuses writers so that sending allocates nothing in steady state. Safe to use from several
/// threads (tests run worlds side by side); returning a writer twice is ignored.
/// </summary>
public static class NetworkWriterPool
{
    /// <summary>Writers kept beyond this count are left to the garbage collector.</summary>
    public const int MaxPooled = 256;

    private static readonly Pool<PooledNetworkWriter> Writers = new(static () => new PooledNetworkWriter(), MaxPooled);

    /// <summary>An empty writer; give it back with <see cref="Return"/> or by disposing it.</summary>
    public static PooledNetworkWriter Get()
    {
        var writer = Writers.Take();
        writer.Reset();
        return writer;
    }

    /// <summary>Gives a writer back (disposing it does the same); do not use it or a segment of its bytes afterwards.</summary>
    public static void Return(PooledNetworkWriter writer) => Writers.Return(writer);
}
