namespace Zentari.Benchmarks.Relay;

/// <summary>
/// What stands between the members and the host on a four-hop path: it speaks enough of the
/// relay protocol for <see cref="RawPeer"/> to authenticate, host, join and send data through it.
/// </summary>
internal interface IForwardingMiddle : IDisposable
{
    /// <summary>A short name for the results table.</summary>
    string Name { get; }

    /// <summary>The loopback UDP port the peers connect to.</summary>
    int Port { get; }
}
