using Zentari.Pooling;

namespace Zentari.Networking;

/// <summary>A writer taken from <see cref="NetworkWriterPool"/>; disposing it gives it back.</summary>
public sealed class PooledNetworkWriter : NetworkWriter, IDisposable, IPoolItem
{
    bool IPoolItem.InPool { get; set; }

    /// <summary>Returns the writer to <see cref="NetworkWriterPool"/>; a second dispose is ignored.</summary>
    public void Dispose() => NetworkWriterPool.Return(this);
}
