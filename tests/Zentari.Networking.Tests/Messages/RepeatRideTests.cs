using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.Messages;

/// <summary>The quick repeats of reliable messages cost bytes in datagrams that go anyway, not datagrams of their own.</summary>
public sealed class RepeatRideTests
{
    [Fact]
    public void OnAQuietLinkEachCallCostsItsOwnPacketAndAtMostOneMoreForItsRepeat()
    {
        // A round trip of 100 ms, so that every call is still unacknowledged through its first passes.
        using var harness = new NetworkHarness(latency: 0.05);
        harness.StartWithClients(1);
        var connection = harness.Host.Run(() => NetworkServer.Connections.Values.Single(c => c.ConnectionId != 0));
        harness.Step(60);

        const int Calls = 20;
        var before = connection.PacketsSent;
        for (var frame = 0; frame < Calls * 12; frame++)
        {
            if (frame % 12 == 0)
            {
                harness.Host.Run(() => harness.Host.LocalPlayer()!.RpcMessage("quiet"));
            }

            harness.Step();
        }

        // Besides the calls: a pong for each of the client's pings (4 a second) and now and then an
        // acknowledgement. Repeats in packets of their own would add four per call.
        var seconds = Calls * 12 * NetworkHarness.FrameTime;
        var pongs = (int)Math.Ceiling(seconds / NetworkTime.PingInterval) + 1;
        var packets = connection.PacketsSent - before;
        Assert.InRange(packets, Calls, (2 * Calls) + pongs + 4);
    }
}
