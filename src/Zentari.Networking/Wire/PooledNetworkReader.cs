using Zentari.Pooling;

namespace Zentari.Networking;

/// <summary>A reader taken from <see cref="NetworkReaderPool"/>; disposing it gives it back.</summary>
public sealed class PooledNetworkReader : NetworkReader, IDisposable, IPoolItem
{
    private static readonly byte[] Empty = [];

    internal PooledNetworkReader()
        : base(Empty)
    {
    }

    bool IPoolItem.InPool { get; set; }

    /// <summary>Returns the reader to <see cref="NetworkReaderPool"/>; a second dispose is ignored.</summary>
    public void Dispose() => NetworkReaderPool.Return(this);

    /// <summary>Drops the reference to the last buffer so a pooled reader keeps no packet alive.</summary>
    internal void Clear() => SetBuffer(Empty);
}
