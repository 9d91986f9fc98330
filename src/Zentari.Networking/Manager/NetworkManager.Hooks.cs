using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// The network events a game reacts to by overriding them (server, client and host starting and
/// stopping, connections, readiness, players, transport errors), and the guard that keeps a
/// failing reaction from breaking the sequence that called it.
/// </summary>
public partial class NetworkManager
{
    /// <summary>The server has started (before the scene's objects are spawned).</summary>
    public virtual void OnStartServer()
    {
    }

    /// <summary>The server has stopped; its objects are gone.</summary>
    public virtual void OnStopServer()
    {
    }

    /// <summary>The client has started; in host mode before it is connected.</summary>
    public virtual void OnStartClient()
    {
    }

    /// <summary>The client has stopped; its objects are gone.</summary>
    public virtual void OnStopClient()
    {
    }

    /// <summary>Host mode: the server side runs, the host's client is about to start.</summary>
    public virtual void OnStartHost()
    {
    }

    /// <summary>Host mode is stopping; its client and server sides stop next.</summary>
    public virtual void OnStopHost()
    {
    }

    /// <summary>The server has accepted a client connection.</summary>
    public virtual void OnServerConnect(NetworkConnectionToClient conn)
    {
    }

    /// <summary>A client connection has closed; by default its player object is destroyed.</summary>
    public virtual void OnServerDisconnect(NetworkConnectionToClient conn)
    {
        ArgumentNullException.ThrowIfNull(conn);
        var player = conn.Identity;
        if (player is not null && player.IsAlive())
        {
            NetworkServer.Destroy(player.GameObject);
        }

        conn.Identity = null;
    }

    /// <summary>A client is ready; by default it is sent every spawned object.</summary>
    public virtual void OnServerReady(NetworkConnectionToClient conn)
    {
        ArgumentNullException.ThrowIfNull(conn);
        NetworkServer.SetClientReady(conn);
    }

    /// <summary>A client asks for its player object; by default <see cref="PlayerTemplate"/> is created at the next start position.</summary>
    public virtual void OnServerAddPlayer(NetworkConnectionToClient conn)
    {
        ArgumentNullException.ThrowIfNull(conn);
        if (PlayerTemplate is null)
        {
            World.Log.Error($"No player template is set on the network manager; {conn} gets no player object.");
            return;
        }

        var start = StartPositionForNewPlayer();
        var player = World.Instantiate(
            PlayerTemplate,
            start?.Position ?? System.Numerics.Vector3.Zero,
            start?.Rotation ?? 0f);
        var identity = player.GetComponent<NetworkIdentity>();
        if (identity is not null)
        {
            identity.TemplateId ??= PlayerTemplate.Id;
        }

        NetworkServer.AddPlayerForConnection(conn, player);
    }

    /// <summary>The client is connected; by default it says it is ready and asks for its player object.</summary>
    public virtual void OnClientConnect()
    {
        var client = Context.Client;
        if (!client.Ready)
        {
            client.SendReady();
        }

        if (AutoCreatePlayer)
        {
            client.AddPlayer();
        }
    }

    /// <summary>The client's connection closed or was lost; by default the client stops.</summary>
    public virtual void OnClientDisconnect() => StopClient();

    /// <summary>The transport reported a problem with a connection (id 0: the server itself).</summary>
    public virtual void OnServerError(NetworkConnectionToClient? conn, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        World.Log.Warning($"Server transport error{(conn is null ? string.Empty : $" on {conn}")}: {exception.Message}");
    }

    /// <summary>The transport reported a problem with the client's connection.</summary>
    public virtual void OnClientError(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        World.Log.Warning($"Client transport error: {exception.Message}");
    }

    /// <summary>Runs a reaction of game code; a failure is logged and the sequence goes on.</summary>
    internal void Guard(Action reaction, string name) =>
        World.Log.Guard(static s => s.reaction(), (reaction, Manager: this, name), static s => s.Manager.ReactionContext(s.name));

    internal void Guard<T>(Action<T> reaction, T argument, string name) =>
        World.Log.Guard(static s => s.reaction(s.argument), (reaction, argument, Manager: this, name), static s => s.Manager.ReactionContext(s.name));

    internal void OnServerErrorGuarded(NetworkConnectionToClient? conn, Exception exception)
    {
        if (!Context.Server.Active && conn is null)
        {
            // Raised while the server is starting: the reason it could not.
            StartFailure = exception.Message;
        }

        World.Log.Guard(
            static s => s.Manager.OnServerError(s.conn, s.exception),
            (Manager: this, conn, exception),
            static s => s.Manager.ReactionContext(nameof(OnServerError)));
    }

    private string ReactionContext(string name) => $"{GetType().Name}.{name}";

    internal void OnClientErrorGuarded(Exception exception) => Guard(OnClientError, exception, nameof(OnClientError));

    /// <summary>Called by the client side when its connection is gone and it was not stopped on purpose.</summary>
    internal void HandleClientDisconnected() => Guard(OnClientDisconnect, nameof(OnClientDisconnect));
}
