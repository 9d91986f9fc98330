namespace Zentari.Networking;

/// <summary>One connection between a memory client and a memory server.</summary>
internal sealed class MemoryLink(int connectionId, MemoryTransport client, MemoryTransport server)
{
    public int ConnectionId { get; } = connectionId;

    public MemoryTransport Client { get; } = client;

    public MemoryTransport Server { get; } = server;

    public MemoryQueue ToServer { get; } = new();

    public MemoryQueue ToClient { get; } = new();
}
