namespace Zentari.Benchmarks.Networking;

/// <summary>How the replication benchmark's clients reach the host.</summary>
internal enum ReplicationLink
{
    /// <summary>In memory (MemoryTransport): the networking layer alone.</summary>
    Memory,

    /// <summary>UDP on loopback straight to the host (LiteNetTransport).</summary>
    Udp,
}
