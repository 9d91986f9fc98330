/*
 * Bridges a second transport to the relay transport on the same object, so that a host and a
 * member can exchange data without the relay. Calls go down through thin methods that start, stop,
 * connect, send or disconnect on the direct transport; its events come back up through private
 * handlers that hand them to the relay transport. Awake finds the relay transport and wires the
 * handlers, so it has to run before any direct traffic can be reported, and OnDisable unwires
 * them. Client ids pass through unchanged in both directions, so mapping them to other ids is left
 * to the callers and the relay transport.
 */
using Zentari.Engine;
using Zentari.Networking;

namespace Zentari.Game.Relay;

/// <summary>
/// Lets a host offer, and a joining member use, a connection that bypasses the relay: a second
/// transport (our UDP transport) whose notifications are forwarded into the
/// <see cref="RelayTransport"/> on the same object. Both ends use the same direct port, the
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
        // ServerStart gives no result here, so success is read back from the transport's state. A
        // false return tells the caller not to offer a direct connection.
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

    public void ClientDisconnect()
    {
        if (Usable)
        {
            directConnectTransport!.ClientDisconnect();
        }
    }

    public void ServerSend(int clientID, ArraySegment<byte> data, int channel)
    {
        if (Usable)
        {
            directConnectTransport!.ServerSend(clientID, data, channel);
        }
    }

    public void ClientSend(ArraySegment<byte> data, int channel)
    {
        if (Usable)
        {
            directConnectTransport!.ClientSend(data, channel);
        }
    }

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
