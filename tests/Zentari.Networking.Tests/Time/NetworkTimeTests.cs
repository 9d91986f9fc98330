using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.Time;

/// <summary>The server's clock, read on the server and estimated on clients over a slow link.</summary>
public sealed class NetworkTimeTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    [InlineData(0.15)]
    public void ClientsEstimateTheServersClockAndTheRoundTripOverADelayedLink(double oneWay)
    {
        using var harness = new NetworkHarness(latency: oneWay);
        harness.StepSeconds(2.5);
        harness.StartWithClients(2);
        harness.StepSeconds(3);

        var serverTime = harness.Host.Run(() => NetworkTime.Time);

        // The server started 2.5 s after the worlds, so its clock is well behind theirs.
        Assert.InRange(serverTime, 3, 10);
        Assert.Equal(0, harness.Host.Run(() => NetworkTime.Rtt));
        foreach (var client in harness.Clients)
        {
            // Each side polls once a frame, so a sample can be up to a frame late at each end.
            Assert.InRange(client.Run(() => NetworkTime.Time), serverTime - NetworkHarness.FrameTime, serverTime + NetworkHarness.FrameTime);
            Assert.InRange(client.Run(() => NetworkTime.Rtt), 2 * oneWay, (2 * oneWay) + (2.5 * NetworkHarness.FrameTime));
        }
    }

    [Fact]
    public void AClientsEstimateRunsWithTheServersClockBetweenPongs()
    {
        using var harness = new NetworkHarness(latency: 0.1);
        harness.StartWithClients(1);
        harness.StepSeconds(2);
        var client = harness.Clients[0];

        var gaps = new List<double>();
        for (var frame = 0; frame < 90; frame++)
        {
            harness.Step();
            gaps.Add(client.Run(() => NetworkTime.Time) - harness.Host.Run(() => NetworkTime.Time));
        }

        Assert.All(gaps, gap => Assert.InRange(gap, -NetworkHarness.FrameTime, NetworkHarness.FrameTime));
    }

    [Fact]
    public void NetworkTimeIsZeroWhereNoNetworkRunsAndOnAClientBeforeItsFirstPong()
    {
        using var harness = new NetworkHarness(latency: 0.2);
        harness.StepSeconds(1);
        Assert.Equal(0, harness.Host.Run(() => NetworkTime.Time));

        harness.StartHost();
        var client = harness.AddClient();
        harness.Step(3);

        Assert.Equal(0, client.Run(() => NetworkTime.Time));
        Assert.True(harness.Host.Run(() => NetworkTime.Time) > 0);
    }
}
