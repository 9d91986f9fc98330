using System.Numerics;
using Zentari.Engine;
using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.Time;

/// <summary>
/// What a server needs to judge a shot against what its shooter saw: the client knows how far
/// behind the server's clock it draws what the server moves, and the server measures each
/// client's round trip itself, from the acknowledgements of its reliable messages.
/// </summary>
public sealed class ViewLagAndRoundTripTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    [InlineData(0.12)]
    public void TheClientsViewLagIsTheLinkPlusTheInterpolationDelayAndTheServerMeasuresTheRoundTrip(double oneWay)
    {
        using var harness = new NetworkHarness(latency: oneWay);
        harness.StartWithClients(1);
        var client = harness.Clients[0];
        var crate = harness.Host.Run(() =>
        {
            var made = harness.Host.World.Instantiate(TestTemplates.Crate);
            NetworkServer.Spawn(made);
            return made;
        });
        var player = harness.Host.LocalPlayer()!;

        // Three seconds of a moving crate and of reliable traffic for the acknowledgements.
        for (var frame = 0; frame < 180; frame++)
        {
            harness.Host.Run(() =>
            {
                crate.Transform.Position = new Vector3(frame / 30f, 0, 0);
                player.RpcMessage("tick");
            });
            harness.Step();
        }

        var viewLag = client.Run(() => NetworkTime.ViewLag);
        var interpolation = client.Run(() => NetworkDiagnostics.InterpolationDelay);
        Assert.InRange(viewLag, oneWay + interpolation - NetworkHarness.FrameTime, oneWay + interpolation + (2 * NetworkHarness.FrameTime));

        // At least the round trip; the frames each side waits add at most three.
        var roundTrip = harness.Host.Run(() => NetworkServer.Connections.Values.Single(c => c.ConnectionId != 0).RoundTrip);
        Assert.InRange(roundTrip, 2 * oneWay, (2 * oneWay) + (3.5 * NetworkHarness.FrameTime));
        Assert.Equal(0, harness.Host.Run(() => NetworkTime.ViewLag));
    }

    [Fact]
    public void WithoutRepeatsNothingIsAcknowledgedAndTheRoundTripIsUnknown()
    {
        using var harness = new NetworkHarness(latency: 0.05, configure: peer => peer.Manager.RepeatReliableMessages = false);
        harness.StartWithClients(1);
        var player = harness.Host.LocalPlayer()!;
        for (var frame = 0; frame < 60; frame++)
        {
            harness.Host.Run(() => player.RpcMessage("tick"));
            harness.Step();
        }

        Assert.True(double.IsNaN(harness.Host.Run(() => NetworkServer.Connections.Values.Single(c => c.ConnectionId != 0).RoundTrip)));
    }
}
