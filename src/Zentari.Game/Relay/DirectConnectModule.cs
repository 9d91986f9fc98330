using System.Net;
using Zentari.Engine;
using Zentari.Networking;

namespace Zentari.Game.Relay;

/// <summary>
/// Lets a host offer, and a joining member use, a connection that bypasses the relay: a second
/// transport (our UDP transport) whose notifications are forwarded into the
/// <see cref="RelayTransport"/> on the same object. A joiner that the relay introduces learns the
/// host's real end point; one that is only handed an address connects at its own
/// <see cref="LiteNetTransport.Port"/> of <see cref="directConnectTransport"/>.
/// </summary>
public sealed class DirectConnectModule : Component
{
    /// <summary>The transport used for direct connections; must not be a relay transport.</summary>
    public Transport? directConnectTransport;

    /// <summary>The relay transport on the same object, found at creation.</summary>
    public RelayTransport? relayTransport;

    /// <summary>
    /// Without a relay transport the comparison is null == true, which is false, so debug lines
    /// stay off.
    /// </summary>
    private bool ShowDebugLogs => relayTransport?.showDebugLogs == true;

    /// <summary>
    /// Guards each use of the direct transport outside Awake, and is what justifies the
    /// null-forgiving operators after it. With no transport, or with a relay transport, the public
    /// methods do nothing and StartServer returns false.
    /// </summary>
    private bool Usable => directConnectTransport is not null and not RelayTransport;

    /// <summary>Starts the direct transport's server; true when it listens.</summary>
    public bool StartServer()
    {
        if (!Usable)
        {
            return false;
        }

        directConnectTransport!.ServerStart();
        if (!directConnectTransport.ServerActive() && directConnectTransport is LiteNetTransport { Port: not 0 } udp)
        {
            // Another game on this machine has the port: introduced joiners find any port.
            var wanted = udp.Port;
            udp.Port = 0;
            try
            {
                udp.ServerStart();
            }
            finally
            {
                udp.Port = wanted;
            }

            if (udp.ServerActive())
            {
                World.Log.Info($"The direct port {wanted} is taken; listening on port {udp.ServerPort} instead (joiners the relay introduces find it).");
            }
        }

        if (!directConnectTransport.ServerActive())
        {
            World.Log.Warning("The direct-connect server could not start; the room is offered through the relay only.");
            return false;
        }

        if (ShowDebugLogs)
        {
            World.Log.Info("Direct Connect Server Created!");
        }

        return true;
    }

    /// <summary>Whether the direct transport can be introduced through the relay's UDP port (NAT hole punching).</summary>
    public bool CanBeIntroduced => directConnectTransport is LiteNetTransport;

    /// <summary>Registers the listening direct server with the relay's UDP port under <paramref name="token"/>; false when it cannot.</summary>
    public bool RegisterWithIntroducer(IPEndPoint introducer, string token) =>
        directConnectTransport is LiteNetTransport udp && udp.ServerRegisterWithIntroducer(introducer, token);

    /// <summary>Connects the direct client to the host that the relay's UDP port introduces it to; false when it cannot.</summary>
    public bool JoinIntroduced(IPEndPoint introducer, string token)
    {
        if (directConnectTransport is not LiteNetTransport udp)
        {
            return false;
        }

        udp.ClientConnectIntroduced(introducer, token);
        return true;
    }

    /// <summary>Whether an introduction has led the direct client to the host (a punch came through).</summary>
    public bool IntroductionArrived => directConnectTransport is LiteNetTransport { ClientIntroducedTo: not null };

    /// <summary>Whether the direct client's connection was punched through the routers.</summary>
    public bool Punched => directConnectTransport is LiteNetTransport { ClientPunched: true };

    /// <summary>Stops the direct transport's server.</summary>
    public void StopServer()
    {
        if (Usable)
        {
            directConnectTransport!.ServerStop();
        }
    }

    /// <summary>Connects the direct transport's client to the host at <paramref name="ip"/>.</summary>
    public void JoinServer(string ip)
    {
        // Returns nothing about the outcome: a successful connection is reported later through
        // OnClientConnected.
        if (Usable)
        {
            directConnectTransport!.ClientConnect(ip);
        }
    }

    /// <summary>Ends the direct connection of client <paramref name="clientID"/>.</summary>
    public void KickClient(int clientID)
    {
        if (ShowDebugLogs)
        {
            World.Log.Info("Kicked direct connect client.");
        }

        if (Usable)
        {
            directConnectTransport!.ServerDisconnect(clientID);
        }
    }

    /// <summary>Ends the direct client's connection.</summary>
    public void ClientDisconnect()
    {
        if (Usable)
        {
            directConnectTransport!.ClientDisconnect();
        }
    }

    /// <summary>Sends to direct client <paramref name="clientID"/>.</summary>
    public void ServerSend(int clientID, ArraySegment<byte> data, int channel)
    {
        if (Usable)
        {
            directConnectTransport!.ServerSend(clientID, data, channel);
        }
    }

    /// <summary>Sends to the host over the direct connection.</summary>
    public void ClientSend(ArraySegment<byte> data, int channel)
    {
        if (Usable)
        {
            directConnectTransport!.ClientSend(data, channel);
        }
    }

    /// <summary>Finds the relay transport and hooks the direct transport's events.</summary>
    protected override void Awake()
    {
        // Looked up before the early returns, so the relay reference and its debug switch are set
        // even when no direct transport can be wired.
        relayTransport = GetComponent<RelayTransport>();
        if (directConnectTransport is null)
        {
            World.Log.Warning("Direct Connect Transport is null!");
            return;
        }

        if (directConnectTransport is RelayTransport)
        {
            World.Log.Warning("Direct Connect Transport Cannot be the relay, silly. :P");
            return;
        }

        directConnectTransport.OnServerConnected += OnServerConnected;
        directConnectTransport.OnServerDataReceived += OnServerDataReceived;
        directConnectTransport.OnServerDisconnected += OnServerDisconnected;
        directConnectTransport.OnServerError += OnServerError;
        directConnectTransport.OnClientConnected += OnClientConnected;
        directConnectTransport.OnClientDataReceived += OnClientDataReceived;
        directConnectTransport.OnClientDisconnected += OnClientDisconnected;
        directConnectTransport.OnClientError += OnClientError;
    }

    /// <summary>Unwires the handlers; enabling the module again does not wire them again.</summary>
    protected override void OnDisable()
    {
        // Mirrors the cases in which Awake wired nothing. The field must still hold the transport
        // that Awake subscribed to, because the handlers are removed from whatever it holds now.
        if (!Usable)
        {
            return;
        }

        directConnectTransport!.OnServerConnected -= OnServerConnected;
        directConnectTransport.OnServerDataReceived -= OnServerDataReceived;
        directConnectTransport.OnServerDisconnected -= OnServerDisconnected;
        directConnectTransport.OnServerError -= OnServerError;
        directConnectTransport.OnClientConnected -= OnClientConnected;
        directConnectTransport.OnClientDataReceived -= OnClientDataReceived;
        directConnectTransport.OnClientDisconnected -= OnClientDisconnected;
        directConnectTransport.OnClientError -= OnClientError;
    }

    private void OnServerConnected(int clientID)
    {
        if (ShowDebugLogs)
        {
            World.Log.Info("Direct Connect Client Connected");
        }

        relayTransport?.DirectAddClient(clientID);
    }

    /// <summary>
    /// The relay transport takes the sender's id last, whereas the event delivers it first.
    /// </summary>
    private void OnServerDataReceived(int clientID, ArraySegment<byte> data, int channel) =>
        relayTransport?.DirectReceiveData(data, channel, clientID);

    private void OnServerDisconnected(int clientID) => relayTransport?.DirectRemoveClient(clientID);

    /// <summary>
    /// Errors are only logged, and only with debug logs on; the relay transport learns of a lost
    /// client through OnServerDisconnected instead.
    /// </summary>
    private void OnServerError(int client, Exception error)
    {
        if (ShowDebugLogs)
        {
            World.Log.Info("Direct Server Error: " + error.Message);
        }
    }

    private void OnClientConnected()
    {
        if (ShowDebugLogs)
        {
            World.Log.Info("Direct Connect Client Joined");
        }

        relayTransport?.DirectClientConnected();
    }

    /// <summary>
    /// A client-side event carries no client id, so -1 fills the place where the server side passes
    /// the sender's id.
    /// </summary>
    private void OnClientDataReceived(ArraySegment<byte> data, int channel) =>
        relayTransport?.DirectReceiveData(data, channel, -1);

    private void OnClientDisconnected() => relayTransport?.DirectDisconnected();

    private void OnClientError(Exception error)
    {
        if (ShowDebugLogs)
        {
            World.Log.Info("Direct Client Error: " + error.Message);
        }
    }
}
