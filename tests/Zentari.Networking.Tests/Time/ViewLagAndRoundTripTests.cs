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

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.08)]
    public void AnotherMembersPlayerIsDrawnAsTheServerKnewItItsViewLagAgo(double oneWay)
    {
        // What the server moves and what another member moves come stamped on one timeline, the
        // server's: a client drawing a member's player its view lag behind shows the pose the
        // server had come to know then, one link behind rather than two.
        using var harness = new NetworkHarness(latency: oneWay);
        harness.StartWithClients(2);
        var owner = harness.Clients[0];
        var other = harness.Clients[1];
        var walker = owner.LocalPlayer()!;
        var onHost = harness.Host.Players()[walker.NetId].GetComponent<NetworkTransform>()!;
        var seen = other.Players()[walker.NetId].GetComponent<NetworkTransform>()!;
        var known = new List<(double At, float X)>();
        var drawn = new List<(double At, float X, double ViewLag, double Delay)>();
        for (var frame = 0; frame < 180; frame++)
        {
            owner.Run(() => walker.Transform.Position = new Vector3(frame / 20f, 0, 0));
            harness.Step();
            known.Add(harness.Host.Run(() => (onHost.DrawnPoseKnownAt, onHost.Transform.Position.X)));
            drawn.Add(other.Run(() => (NetworkTime.Time - seen.ViewLag, seen.Transform.Position.X, seen.ViewLag, seen.InterpolationDelay)));
        }

        // The last second, once the link is measured.
        foreach ((var at, var x, var viewLag, var delay) in drawn.Skip(120))
        {
            Assert.InRange(viewLag, oneWay + delay - NetworkHarness.FrameTime, oneWay + delay + (2 * NetworkHarness.FrameTime));
            var before = known.Last(k => k.At <= at);
            var after = known.First(k => k.At > at);
            var then = before.X + ((after.X - before.X) * (float)((at - before.At) / (after.At - before.At)));

            // Within a few milliseconds of walking.
            Assert.True(Math.Abs(then - x) <= 0.02f, $"drawn at x {x} as the server knew it at {at}, when the server had x {then}");
        }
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
