using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// Carries the networking layer's packets between one server and its clients.
/// </summary>
/// <remarks>
/// <para>
/// Notifications are raised only from the polling hooks and from the operations named below,
/// always on the thread that calls them (the game's main thread); a transport never calls back
/// from a thread of its own. A segment handed to a data notification is valid only during the
/// call: copy what must be kept.
/// </para>
/// <para>
/// Contract shared by every transport:
/// <list type="bullet">
/// <item><see cref="ClientConnect(string)"/> returns at once; <see cref="OnClientConnected"/> follows from a
/// later <see cref="ClientEarlyUpdate"/>. A connection that cannot be made raises
/// <see cref="OnClientError"/> and then <see cref="OnClientDisconnected"/>, also from
/// <see cref="ClientEarlyUpdate"/>.</item>
/// <item><see cref="ClientDisconnect"/> raises <see cref="OnClientDisconnected"/> once before it returns when a
/// connection was open or being made; after that no client notification of that connection follows.</item>
/// <item><see cref="ServerDisconnect"/> raises <see cref="OnServerDisconnected"/> for that connection before it
/// returns. <see cref="ServerStop"/> closes every connection without a notification per connection.</item>
/// <item>A server that cannot start logs an error, raises <see cref="OnServerError"/> with connection id 0
/// and leaves <see cref="ServerActive"/> false.</item>
/// <item>A message larger than <see cref="GetMaxPacketSize"/> for its channel is logged as an error and
/// not sent; it is never cut.</item>
/// </list>
/// </para>
/// </remarks>
public abstract class Transport : Component
{
    /// <summary>The client's connection to the server is open.</summary>
    public Action? OnClientConnected;

    /// <summary>The client received a message: segment and channel.</summary>
    public Action<ArraySegment<byte>, int>? OnClientDataReceived;

    /// <summary>The client's connection closed, was lost, or could not be made.</summary>
    public Action? OnClientDisconnected;

    /// <summary>A problem on the client's side of the connection.</summary>
    public Action<Exception>? OnClientError;

    /// <summary>The server accepted a connection with the given connection id (from 1).</summary>
    public Action<int>? OnServerConnected;

    /// <summary>The server received a message: connection id, segment and channel.</summary>
    public Action<int, ArraySegment<byte>, int>? OnServerDataReceived;

    /// <summary>A connection to the server closed or was lost.</summary>
    public Action<int>? OnServerDisconnected;

    /// <summary>A problem with a connection, or with the server itself when the id is 0.</summary>
    public Action<int, Exception>? OnServerError;

    /// <summary>True when this transport can run on this machine.</summary>
    public abstract bool Available();

    public abstract bool ClientConnected();

    public abstract void ClientConnect(string address);

    public abstract void ClientConnect(Uri uri);

    public abstract void ClientSend(ArraySegment<byte> segment, int channelId = Channels.Reliable);

    public abstract void ClientDisconnect();

    /// <summary>Where clients can reach this server.</summary>
    public abstract Uri ServerUri();

    public abstract bool ServerActive();

    public abstract void ServerStart();

    public abstract void ServerSend(int connectionId, ArraySegment<byte> segment, int channelId = Channels.Reliable);

    public abstract void ServerDisconnect(int connectionId);

    /// <summary>The address of a connected client as text, or an empty text for an unknown connection.</summary>
    public abstract string ServerGetClientAddress(int connectionId);

    public abstract void ServerStop();

    /// <summary>The largest message, in bytes, that may be sent on the channel.</summary>
    public abstract int GetMaxPacketSize(int channelId = Channels.Reliable);

    /// <summary>Stops the client and the server and releases every resource.</summary>
    public abstract void Shutdown();

    /// <summary>Receives for the client; called once per frame before the game's updates.</summary>
    public virtual void ClientEarlyUpdate()
    {
    }

    /// <summary>Receives for the server; called once per frame before the game's updates.</summary>
    public virtual void ServerEarlyUpdate()
    {
    }

    /// <summary>Sends what the client queued this frame; called once per frame after the game's updates.</summary>
    public virtual void ClientLateUpdate()
    {
    }

    /// <summary>Sends what the server queued this frame; called once per frame after the game's updates.</summary>
    public virtual void ServerLateUpdate()
    {
    }

    protected override void OnDestroy()
    {
        Shutdown();
        base.OnDestroy();
    }

    // The raisers keep one failing handler from losing the other events of the same poll:
    // the failure is logged and polling goes on.
    protected internal void RaiseClientConnected() => Guard(OnClientConnected, "client connected");

    protected internal void RaiseClientDisconnected() => Guard(OnClientDisconnected, "client disconnected");

    protected internal void RaiseClientData(ArraySegment<byte> segment, int channelId)
    {
        try
        {
            OnClientDataReceived?.Invoke(segment, channelId);
        }
        catch (Exception exception)
        {
            LogHandlerFailure("client data", exception);
        }
    }

    protected internal void RaiseClientError(Exception error)
    {
        try
        {
            OnClientError?.Invoke(error);
        }
        catch (Exception exception)
        {
            LogHandlerFailure("client error", exception);
        }
    }

    protected internal void RaiseServerConnected(int connectionId)
    {
        try
        {
            OnServerConnected?.Invoke(connectionId);
        }
        catch (Exception exception)
        {
            LogHandlerFailure("server connected", exception);
        }
    }

    protected internal void RaiseServerData(int connectionId, ArraySegment<byte> segment, int channelId)
    {
        try
        {
            OnServerDataReceived?.Invoke(connectionId, segment, channelId);
        }
        catch (Exception exception)
        {
            LogHandlerFailure("server data", exception);
        }
    }

    protected internal void RaiseServerDisconnected(int connectionId)
    {
        try
        {
            OnServerDisconnected?.Invoke(connectionId);
        }
        catch (Exception exception)
        {
            LogHandlerFailure("server disconnected", exception);
        }
    }

    protected internal void RaiseServerError(int connectionId, Exception error)
    {
        try
        {
            OnServerError?.Invoke(connectionId, error);
        }
        catch (Exception exception)
        {
            LogHandlerFailure("server error", exception);
        }
    }

    protected internal void LogInfo(string message) => World.Log.Info($"{GetType().Name}: {message}");

    protected internal void LogWarning(string message) => World.Log.Warning($"{GetType().Name}: {message}");

    protected internal void LogError(string message) => World.Log.Error($"{GetType().Name}: {message}");

    /// <summary>
    /// Checks a message before it is sent; a wrong channel or an oversized message is logged as an
    /// error and refused.
    /// </summary>
    protected internal bool CheckOutgoing(ArraySegment<byte> segment, int channelId, string side)
    {
        if (!Channels.IsValid(channelId))
        {
            LogError($"{side} message on unknown channel {channelId} was not sent.");
            return false;
        }

        int limit = GetMaxPacketSize(channelId);
        if (segment.Count > limit)
        {
            LogError($"{side} message of {segment.Count} bytes on channel {channelId} exceeds the limit of {limit} bytes and was not sent.");
            return false;
        }

        return true;
    }

    private void Guard(Action? handler, string what)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception exception)
        {
            LogHandlerFailure(what, exception);
        }
    }

    private void LogHandlerFailure(string what, Exception exception) =>
        LogError($"the {what} handler failed: {exception}");
}
