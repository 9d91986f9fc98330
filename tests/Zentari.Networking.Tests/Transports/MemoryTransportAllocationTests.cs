/*
 * Checks that a connected in-memory server and client pass messages both ways without allocating
 * once warmed up. Both ends are connected and polled by hand, one exchange runs as a warm-up, and
 * batches of a thousand are then measured. A shared byte counter proves that the traffic really
 * arrived.
 */
using Zentari.Networking.Tests.Wire;

namespace Zentari.Networking.Tests.Transports;

[Collection(AllocationSensitiveCollection.Name)]
public class MemoryTransportAllocationTests
{
    [Fact]
    public void AMemoryLinkCarriesMessagesWithoutAllocatingInSteadyState()
    {
        var name = $"memory-{Guid.NewGuid():N}";
        var server = TransportObjects.Create<MemoryTransport>("server");
        var client = TransportObjects.Create<MemoryTransport>("client");
        server.ServerName = name;
        server.Clock = client.Clock = static () => 0;
        long received = 0;
        server.OnServerDataReceived = (_, segment, _) => received += segment.Count;
        client.OnClientDataReceived = (segment, _) => received += segment.Count;
        server.ServerStart();
        client.ClientConnect(name);
        // The server polls first because the client learns it is connected only after the server
        // has taken its request.
        server.ServerEarlyUpdate();
        client.ClientEarlyUpdate();
        var message = new byte[64];

        Exchange(server, client, message);
        var exchanges = 1;
        var (none, rounds) = Allocations.NoneInSteadyState(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                Exchange(server, client, message);
                exchanges++;
            }
        });

        client.Shutdown();
        server.Shutdown();
        // One exchange delivers four 64-byte messages, 256 bytes in all. The exchanges are counted
        // because the number of measured rounds is not fixed here.
        Assert.Equal(64 * 4 * exchanges, received);
        Assert.True(none, rounds);
    }

    private static void Exchange(MemoryTransport server, MemoryTransport client, byte[] message)
    {
        client.ClientSend(message, Channels.Reliable);
        client.ClientSend(message, Channels.Unreliable);
        server.ServerSend(1, message, Channels.Reliable);
        server.ServerSend(1, message, Channels.Unreliable);
        server.ServerEarlyUpdate();
        client.ClientEarlyUpdate();
    }
}
