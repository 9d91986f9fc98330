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

    public RelayMatchNetwork(bool direct = false)
    {
        directPort = direct ? RelayWorlds.FreeUdpPort() : null;
        relay = new RelayServerHost(new RelayServerOptions { BindAddress = "127.0.0.1", Port = 0, Password = RelayWorlds.Password });
        relay.StartAsync().GetAwaiter().GetResult();
    }

    public Transport CreateTransport(GameObject networking)
    {
        networking.AddComponent<RelayClientComponent>();
        var transport = networking.AddComponent<RelayTransport>();
        transport.connectToRelayOnAwake = false;
        transport.relayIP = "127.0.0.1";
        transport.relayPort = (ushort)relay.Port;
        transport.relayPassword = RelayWorlds.Password;
        if (directPort is { } port)
        {
            var lite = new GameObject(networking.World, "DirectConnect", networking.Transform).AddComponent<LiteNetTransport>();
            lite.Port = port;
            lite.BindAddress = "127.0.0.1";
            networking.AddComponent<DirectConnectModule>().directConnectTransport = lite;
        }

        return transport;
    }

    public void Connect(MatchFixture.Peer peer) => peer.Run(() => peer.World.FindObjectOfType<RelayTransport>()!.ConnectToRelay());

    public string AddressOf(MatchFixture.Peer host) =>
        host.World.FindObjectOfType<RelayTransport>()!.serverID.ToString(CultureInfo.InvariantCulture);

    public void BetweenFrames() => Thread.Sleep(1);

    /// <summary>Stops the relay, as a crash or a lost network would end it for every game.</summary>
    public void StopRelay() => relay.StopAsync().GetAwaiter().GetResult();

    public void Dispose() => relay.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
