/*
 * Lowers the reliable packet limit on each peer, then sends an oversize call between or before
 * calls that fit, in both directions. The oversize one must be logged by its sender and dropped,
 * while the others arrive and the connections stay up. The same test runs over the memory link and
 * over UDP.
 */
using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.Calls;

/// <summary>Messages larger than the transport may carry are refused whole, never cut.</summary>
public sealed class OversizeTests
{
    /// <summary>
    /// Serves as the byte limit and as the length of the big string. At one byte a character the
    /// text alone fills 600 bytes, and the rest of the call takes it over.
    /// </summary>
    private const int Limit = 600;

    public static TheoryData<LinkKind> Links => [LinkKind.Memory, LinkKind.Udp];

    [Theory]
    [MemberData(nameof(Links))]
    public void AnOversizeCallIsAnErrorAndNotSentWhileTheCallsAroundItArrive(LinkKind link)
    {
        using var harness = new NetworkHarness(link, configure: LimitReliableMessages);
        harness.StartWithClients(2);
        var client = harness.Clients[0];
        var id = client.LocalPlayer()!.NetId;
        var onServer = harness.Host.Players()[id];
        string big = new('x', Limit);

        harness.Host.Run(() =>
        {
            onServer.RpcMessage("before");
            onServer.RpcMessage(big);
            onServer.RpcMessage("after");
        });
        client.Run(() => client.LocalPlayer()!.CmdSetup(big, 1));
        client.Run(() => client.LocalPlayer()!.CmdSetup("Fits", 2));
        // Once the last call of each direction has arrived, a big one sent before it on the same
        // ordered channel would have arrived too.
        harness.StepUntil(
            () => harness.Clients.All(c => c.Players()[id].Events.Contains("rpc message after")) && harness.Host.Players()[id].PName == "Fits",
            "the calls that fit arrived");

        Assert.All(harness.Clients, c => Assert.Equal(["rpc message before", "rpc message after"], c.Players()[id].Events.Where(e => e.StartsWith("rpc", StringComparison.Ordinal))));
        Assert.DoesNotContain(harness.Host.Players().Values, p => p.PName == big);
        // The single refused client call gives two errors on the host, which has two remote
        // clients. The client's refused command gives one.
        Assert.Equal(2, harness.Host.Errors.Count(e => e.Contains($"exceeds the transport's limit of {Limit} bytes on channel 0 and was not sent", StringComparison.Ordinal)));
        Assert.Single(client.Errors, e => e.Contains($"exceeds the transport's limit of {Limit} bytes on channel 0 and was not sent", StringComparison.Ordinal));
        Assert.All(harness.Clients, c => Assert.True(c.Manager.IsNetworkActive));
    }

    private static void LimitReliableMessages(Peer peer)
    {
        // The limit is set on the concrete transport, so a new link kind needs its own case here
        // or its packets keep their usual limit.
        switch (peer.Transport)
        {
            case MemoryTransport memory:
                memory.MaxReliablePacketSize = Limit;
                break;
            case LiteNetTransport udp:
                udp.MaxReliablePacketSize = Limit;
                break;
        }
    }
}
