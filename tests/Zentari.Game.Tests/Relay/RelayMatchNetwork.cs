using System.Globalization;
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Game.Tests.Support;
using Zentari.Networking;
using Zentari.RelayServer;

namespace Zentari.Game.Tests.Relay;

/// <summary>Match peers that meet in a room of a real relay in this process, through relay transports.</summary>
internal sealed class RelayMatchNetwork : IMatchNetwork, IDisposable
{
    private readonly RelayServerHost relay;

    public RelayMatchNetwork()
    {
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
        return transport;
    }

    public void Connect(MatchFixture.Peer peer) => peer.Run(() => peer.World.FindObjectOfType<RelayTransport>()!.ConnectToRelay());

    public string AddressOf(MatchFixture.Peer host) =>
        host.World.FindObjectOfType<RelayTransport>()!.serverID.ToString(CultureInfo.InvariantCulture);

    public void BetweenFrames() => Thread.Sleep(1);

    public void Dispose() => relay.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
