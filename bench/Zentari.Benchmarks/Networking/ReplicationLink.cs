namespace Zentari.Benchmarks.Networking;

/// <summary>How the replication benchmark's clients reach the host.</summary>
internal enum ReplicationLink
{
    /// <summary>In memory (MemoryTransport): the networking layer alone.</summary>
    Memory,

    /// <summary>UDP on loopback straight to the host (LiteNetTransport).</summary>
    Udp,

    /// <summary>Through a relay in this process (RelayTransport), every game on the relay's UDP endpoint.</summary>
    RelayUdp,

    /// <summary>Through a relay in this process, the host on UDP and the clients on the relay's WebSocket endpoint.</summary>
    RelayWebSocket,
}
