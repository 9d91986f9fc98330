using System.Net;
using LiteNetLib;
using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.Manager;

/// <summary>How the two sides of a UDP match learn that the other has gone.</summary>
public sealed class LeavingTests
{
    [Fact]
    public void AClientThatShutsDownIsFreedOnTheHostAtOnceAndNotAfterTheTimeOut()
    {
        // A time-out far past the test's patience: only a disconnect sent on leaving frees the player in time.
        using var harness = new NetworkHarness(LinkKind.Udp, configure: peer => ((LiteNetTransport)peer.Transport).DisconnectTimeout = 60);
        harness.StartWithClients(1);
        var client = harness.Clients[0];

        client.Run(() => client.Manager.Shutdown());
        // One player and one connection are the host's own, so the client's have both gone.
        harness.StepUntil(() => harness.Host.Players().Count == 1 && harness.Host.Run(() => NetworkServer.Connections.Count) == 1, "the host freed the client's player");

        Assert.Equal(NetworkManagerMode.Offline, client.Manager.Mode);
        Assert.Null(client.Run(() => NetworkClient.LostReason));
    }

    [Fact]
    public void AHostThatShutsDownIsNoLossForItsClient()
    {
        using var harness = new NetworkHarness(LinkKind.Udp);
        harness.StartWithClients(1);
        var client = harness.Clients[0];

        harness.Host.Run(() => harness.Host.Manager.Shutdown());
        harness.StepUntil(() => !client.Manager.IsNetworkActive, "the client learned that its host stopped");

        Assert.Null(client.Run(() => NetworkClient.LostReason));
    }

    [Fact]
    public void AClientWhoseHostVanishesWithoutAWordKnowsTheConnectionWasLostAndWhy()
    {
        // A host that is killed sends nothing: a bare socket that stops without saying goodbye.
        var listener = new EventBasedNetListener();
        var host = new NetManager(listener) { IPv6Enabled = false };
        Assert.True(host.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        using var harness = new NetworkHarness(LinkKind.Udp, configure: peer => ((LiteNetTransport)peer.Transport).DisconnectTimeout = 1);
        var client = harness.AddClient(connect: false);
        listener.ConnectionRequestEvent += request => request.AcceptIfKey(((LiteNetTransport)client.Transport).ConnectionKey);
        try
        {
            client.Manager.NetworkAddress = $"127.0.0.1:{host.LocalPort}";
            client.Manager.StartClient();
            harness.StepUntil(
                () =>
                {
                    host.PollEvents();
                    return client.Run(() => NetworkClient.IsConnected);
                },
                "the client connected");

            host.Stop(sendDisconnectMessages: false);
            harness.StepUntil(() => !client.Manager.IsNetworkActive, "the client gave its host up");

            // Silence is the usual end; on a busy machine the library may end it with another
            // reason for the closed port first. Both are true, and both name the server.
            var reason = client.Run(() => NetworkClient.LostReason);
            Assert.True(
                reason == $"the server at 127.0.0.1:{host.LocalPort} stopped answering"
                    || reason?.StartsWith($"the connection to 127.0.0.1:{host.LocalPort} failed (", StringComparison.Ordinal) == true,
                $"lost for: {reason}");
            Assert.Contains(client.Log.Messages(Engine.LogSeverity.Info), m => m == $"The client's connection to the server was lost: {reason}.");
        }
        finally
        {
            host.Stop();
        }
    }
}
