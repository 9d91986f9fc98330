using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.Messages;

/// <summary>
/// Reliable messages through a lossy link whose reliable resends come late: with the repeats in
/// unreliable packets they arrive about a frame after a lost packet, once each and in order.
/// </summary>
public sealed class LossRecoveryTests
{
    private const double OneWay = 0.05;
    private const double ResendDelay = 0.5;

    [Theory]
    [InlineData(1, 0.05, 0.05)]
    [InlineData(2, 0.05, 0.05)]
    [InlineData(3, 0.1, 0.05)]
    [InlineData(4, 0.3, 0.5)] // at this loss the messages behind a lost one often wait a few repeats with it
    public void ClientCallsAndCommandsGetThroughLossOnceEachInOrderAndWithoutWaitingForAResend(int seed, double loss, double lateShare)
    {
        (var delays, var calls, var scores) = SendThrough(seed, loss, repeats: true);

        Assert.Equal(Enumerable.Range(0, 120).Select(i => $"rpc message {i}"), calls);
        Assert.Equal(Enumerable.Range(1, 119), scores);

        // A message is due one way plus up to a frame at each end; a loss may cost a few frames
        // more. A message whose reliable packet and first repeats were all lost is repeated
        // again until acknowledged, so none waits for the reliable resend.
        var allowed = OneWay + (6 * NetworkHarness.FrameTime);
        var late = delays.Count(d => d > allowed) / (double)delays.Count;
        Assert.True(late <= lateShare, $"{late:P0} of the client calls took longer than {allowed * 1000:0} ms");
        Assert.True(delays.Max() < ResendDelay, $"a client call took {delays.Max() * 1000:0} ms, as long as a resend");
    }

    [Fact]
    public void WithoutTheRepeatsALossWaitsForTheResend()
    {
        (var delays, var calls, _) = SendThrough(seed: 1, loss: 0.1, repeats: false);

        Assert.Equal(120, calls.Count);
        Assert.True(delays.Max() >= ResendDelay, $"the slowest client call took only {delays.Max() * 1000:0} ms");
    }

    [Fact]
    public void ATransportThatHandsEverythingUpAsReliableStillCarriesTheCallsPingsAndRepeats()
    {
        // A relay reached over a WebSocket hands pings, poses and repeats up on the reliable channel.
        (_, var calls, var scores) = SendThrough(seed: 1, loss: 0, repeats: true, everythingReliable: true);

        Assert.Equal(Enumerable.Range(0, 120).Select(i => $"rpc message {i}"), calls);
        Assert.Equal(Enumerable.Range(1, 119), scores);
    }

    /// <summary>For two seconds the host sends a client call and the client a command every frame.</summary>
    private static (List<double> Delays, List<string> Calls, List<int> Scores) SendThrough(int seed, double loss, bool repeats, bool everythingReliable = false)
    {
        using var harness = new NetworkHarness(latency: OneWay, configure: peer =>
        {
            var memory = (MemoryTransport)peer.Transport;
            memory.DeliverEverythingReliably = everythingReliable;
            memory.RandomSeed = seed + peer.World.Name.Length;
            peer.Manager.RepeatReliableMessages = repeats;
        });
        harness.StartWithClients(1);
        var client = harness.Clients[0];
        var mine = client.LocalPlayer()!;
        var onHost = harness.Host.Players()[mine.NetId];
        var hostsCopyOnClient = client.Players()[harness.Host.LocalPlayer()!.NetId];

        // Loss starts once the connection stands, so that joining is not what is measured.
        foreach (var peer in new[] { harness.Host, client })
        {
            var memory = (MemoryTransport)peer.Transport;
            memory.LossProbability = loss;
            memory.ReliableResendDelay = ResendDelay;
        }

        var sentAt = new Dictionary<string, double>();
        var delays = new List<double>();
        hostsCopyOnClient.Events.Clear();
        onHost.Events.Clear();
        var seen = 0;
        for (var frame = 0; frame < 120 + 120; frame++)
        {
            if (frame < 120)
            {
                var text = frame.ToString(System.Globalization.CultureInfo.InvariantCulture);
                sentAt[$"rpc message {text}"] = harness.Now;
                harness.Host.Run(() => harness.Host.LocalPlayer()!.RpcMessage(text));
                var score = frame;
                client.Run(() => mine.CmdSetup("walker", score));
            }

            harness.Step();
            for (; seen < hostsCopyOnClient.Events.Count; seen++)
            {
                delays.Add(harness.Now - sentAt[hostsCopyOnClient.Events[seen]]);
            }
        }

        // The server's score hook sees every command that changed the score, in the order applied.
        List<int> scores = [.. onHost.Events.Where(e => e.StartsWith("score ", StringComparison.Ordinal))
            .Select(e => int.Parse(e.Split(' ')[1].Split("->")[1], System.Globalization.CultureInfo.InvariantCulture))];
        return (delays, [.. hostsCopyOnClient.Events], scores);
    }
}
