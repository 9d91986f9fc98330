using System.Globalization;
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Game.Tests.Support;
using Zentari.Networking;
using Zentari.RelayServer;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// Match peers that meet in a room of a real relay in this process, through relay transports;
/// with <paramref name="direct"/>, every peer also carries a direct-connect module on one shared
/// free UDP port, so that members reach the host directly.
/// </summary>
internal sealed class RelayMatchNetwork : IMatchNetwork, IDisposable
{
    private readonly RelayServerHost relay;
    private readonly int? directPort;
    private readonly Action<RelayTransport>? configure;

    public RelayMatchNetwork(bool direct = false, Action<RelayTransport>? configure = null, Action<RelayServerOptions>? configureRelay = null)
    {
        this.configure = configure;
        directPort = direct ? RelayWorlds.FreeUdpPort() : null;
        var options = RelayWorlds.Options();
        configureRelay?.Invoke(options);
        relay = new RelayServerHost(options);
        relay.StartAsync().GetAwaiter().GetResult();
    }

    /// <summary>The UDP port every peer's direct-connect server binds, and every member connects to; null without direct connections.</summary>
    public int? DirectPort => directPort;

    public Transport CreateTransport(GameObject networking)
    {
        networking.AddComponent<RelayClientComponent>();
        var transport = networking.AddComponent<RelayTransport>();
        transport.connectToRelayOnAwake = false;
        transport.relayIP = "127.0.0.1";
        transport.relayPort = (ushort)relay.Port;
        transport.relayPassword = RelayWorlds.Password;
        configure?.Invoke(transport);
        if (directPort is { } port)
        {
            var lite = new GameObject(networking.World, "DirectConnect", networking.Transform).AddComponent<LiteNetTransport>();
            lite.Port = port;
            lite.BindAddress = "127.0.0.1";
            networking.AddComponent<DirectConnectModule>().directConnectTransport = lite;
        }

        return transport;
    }

    /// <summary>Connects the peer's relay transport and steps it until the relay has authenticated it (the connection is made in the background).</summary>
    public void Connect(MatchFixture.Peer peer)
    {
        peer.Run(() => peer.World.FindObjectOfType<RelayTransport>()!.ConnectToRelay());
        StepAlone(peer, () => peer.World.FindObjectOfType<RelayTransport>()!.isAuthenticated, "authentication");
    }

    /// <summary>The host's room id, once the relay has confirmed its room (which comes after the server has started).</summary>
    public string AddressOf(MatchFixture.Peer host)
    {
        var transport = host.World.FindObjectOfType<RelayTransport>()!;
        StepAlone(host, () => transport.isConnected, "the room's confirmation");
        return transport.serverID.ToString(CultureInfo.InvariantCulture);
    }

    private static void StepAlone(MatchFixture.Peer peer, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!peer.Run(done))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"{peer.World.Name}: no {what} within 15 s");
            peer.World.Step(MatchFixture.FrameTime);
            Thread.Sleep(1);
        }
    }

    public void BetweenFrames() => Thread.Sleep(1);

    /// <summary>Stops the relay, as a crash or a lost network would end it for every game.</summary>
    public void StopRelay() => relay.StopAsync().GetAwaiter().GetResult();

    public void Dispose() => relay.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
