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
/// <item>After <see cref="ClientDisconnect"/> at most one <see cref="OnClientDisconnected"/> follows
/// (memory and UDP raise it before returning; the relay transport raises none for a leave its own
/// side asked for, and its <see cref="ClientConnected"/> reads true until it joins again). The layer
/// above unbinds before it calls and relies on neither. After that no client notification of that
/// connection follows. The server hears of the close once, from a later poll.</item>
/// <item><see cref="ServerDisconnect"/> leads to exactly one <see cref="OnServerDisconnected"/> for that
/// connection, before it returns (memory, UDP) or from a later poll once the relay has confirmed the
/// kick; the layer above forgets the connection at once either way. The client hears of it once. <see cref="ServerStop"/> closes every connection without a notification per connection.</item>
/// <item>A server that cannot start logs an error, raises <see cref="OnServerError"/> with connection id 0
/// and leaves <see cref="ServerActive"/> false.</item>
/// <item>A message larger than <see cref="GetMaxPacketSize"/> for its channel is logged as an error and
/// not sent; it is never cut. A message up to the limit arrives whole.</item>
/// </list>
/// </para>
/// <para>
/// Delivery, which the networking layer above builds on:
/// <list type="bullet">
/// <item><b>Channel 0, reliable.</b> Every message sent on it while the connection is open arrives whole,
/// exactly once and in the order of the sends of that direction, and is handed up on channel 0. This
/// is what "reliable" means to the layer above, and all it relies on: it numbers its reliable messages
/// by their place in this stream on both ends (<c>ReliableSequence</c>), so nothing on the wire carries
/// the numbers, and a transport that lost, doubled or reordered one would break every later number.
/// How long a lost packet takes to come again is the transport's own affair; the layer's quick
/// repeats ride channel 1, and the transport's resend is the backstop behind them.</item>
/// <item><b>Channel 1, unreliable.</b> A message arrives whole or not at all, perhaps out of order and
/// perhaps twice. It is handed up on channel 1, or on channel 0 where the path has one reliable
/// channel only (a relay reached over a WebSocket, at either end): then it arrives as a reliable
/// one would. The channel a message is handed up on therefore does not tell how it was sent; the
/// layer above tells by the message's own type which messages are numbered.</item>
/// <item>Nothing orders one channel's messages against the other's.</item>
/// <item>A transport hands up what it received unchanged: one send, one data notification, same bytes.</item>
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

    /// <summary>
    /// Why the client's last connection was lost (the server stopped answering, the network
    /// failed), or null when it is open, was closed by either side, or never was made. A transport
    /// that can tell sets it before it raises <see cref="OnClientDisconnected"/>.
    /// </summary>
    public string? ClientLostReason { get; protected set; }

    /// <summary>True when this transport can run on this machine.</summary>
    public abstract bool Available();

    /// <summary>Whether the client's connection is open: from <see cref="OnClientConnected"/> until it closes.</summary>
    public abstract bool ClientConnected();

    /// <summary>Starts connecting to an address in the transport's own form; returns at once (see the remarks for what follows). Ignored with a warning while connecting or connected.</summary>
    public abstract void ClientConnect(string address);

    /// <summary>Starts connecting to a server named by a URI such as <see cref="ServerUri"/> gives; otherwise as <see cref="ClientConnect(string)"/>.</summary>
    public abstract void ClientConnect(Uri uri);

    /// <summary>Sends one message to the server on a channel; the bytes are copied or sent before this returns.</summary>
    public abstract void ClientSend(ArraySegment<byte> segment, int channelId = Channels.Reliable);

    /// <summary>Closes the client's connection (or the attempt to make one); nothing happens when none is open.</summary>
    public abstract void ClientDisconnect();

    /// <summary>Where clients can reach this server.</summary>
    public abstract Uri ServerUri();

    /// <summary>Whether the server is listening: from a successful <see cref="ServerStart"/> to <see cref="ServerStop"/>.</summary>
    public abstract bool ServerActive();

    /// <summary>Starts listening; on failure see the remarks. Check <see cref="ServerActive"/> afterwards.</summary>
    public abstract void ServerStart();

    /// <summary>Sends one message to a connection on a channel; the bytes are copied or sent before this returns.</summary>
    public abstract void ServerSend(int connectionId, ArraySegment<byte> segment, int channelId = Channels.Reliable);

    /// <summary>Closes one connection; an unknown id changes nothing.</summary>
    public abstract void ServerDisconnect(int connectionId);

    /// <summary>The address of a connected client as text, or an empty text for an unknown connection.</summary>
    public abstract string ServerGetClientAddress(int connectionId);

    /// <summary>Stops listening and closes every connection; nothing happens when the server is not running.</summary>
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

    /// <summary>
    /// Blocks until the links that a stop or a disconnect closed have put out what was sent before
    /// and closed, at most <paramref name="limit"/>: for a program that ends right after, whose
    /// background work would go with it. Returns whether they have; a transport that closes its
    /// links at once returns true.
    /// </summary>
    public virtual bool WaitUntilClosed(TimeSpan limit) => true;

    /// <summary>Shuts the transport down with its object, so that no socket outlives it.</summary>
    protected override void OnDestroy()
    {
        Shutdown();
        base.OnDestroy();
    }

    // The raisers keep one failing handler from losing the other events of the same poll:
    // the failure is logged and polling goes on.
    /// <summary>Raises <see cref="OnClientConnected"/>; a handler's exception is logged, not thrown.</summary>
    protected internal void RaiseClientConnected() =>
        World.Log.Guard(static t => t.OnClientConnected?.Invoke(), this, static t => t.HandlerContext("client connected"));

    /// <summary>Raises <see cref="OnClientDisconnected"/>; a handler's exception is logged, not thrown.</summary>
    protected internal void RaiseClientDisconnected() =>
        World.Log.Guard(static t => t.OnClientDisconnected?.Invoke(), this, static t => t.HandlerContext("client disconnected"));

    /// <summary>Raises <see cref="OnClientDataReceived"/>; a handler's exception is logged, not thrown.</summary>
    protected internal void RaiseClientData(ArraySegment<byte> segment, int channelId) =>
        World.Log.Guard(
            static s => s.Transport.OnClientDataReceived?.Invoke(s.segment, s.channelId),
            (Transport: this, segment, channelId),
            static s => s.Transport.HandlerContext("client data"));

    /// <summary>Raises <see cref="OnClientError"/>; a handler's exception is logged, not thrown.</summary>
    protected internal void RaiseClientError(Exception error) =>
        World.Log.Guard(
            static s => s.Transport.OnClientError?.Invoke(s.error),
            (Transport: this, error),
            static s => s.Transport.HandlerContext("client error"));

    /// <summary>Raises <see cref="OnServerConnected"/>; a handler's exception is logged, not thrown.</summary>
    protected internal void RaiseServerConnected(int connectionId) =>
        World.Log.Guard(
            static s => s.Transport.OnServerConnected?.Invoke(s.connectionId),
            (Transport: this, connectionId),
            static s => s.Transport.HandlerContext("server connected"));

    /// <summary>Raises <see cref="OnServerDataReceived"/>; a handler's exception is logged, not thrown.</summary>
    protected internal void RaiseServerData(int connectionId, ArraySegment<byte> segment, int channelId) =>
        World.Log.Guard(
            static s => s.Transport.OnServerDataReceived?.Invoke(s.connectionId, s.segment, s.channelId),
            (Transport: this, connectionId, segment, channelId),
            static s => s.Transport.HandlerContext("server data"));

    /// <summary>Raises <see cref="OnServerDisconnected"/>; a handler's exception is logged, not thrown.</summary>
    protected internal void RaiseServerDisconnected(int connectionId) =>
        World.Log.Guard(
            static s => s.Transport.OnServerDisconnected?.Invoke(s.connectionId),
            (Transport: this, connectionId),
            static s => s.Transport.HandlerContext("server disconnected"));

    /// <summary>Raises <see cref="OnServerError"/>; a handler's exception is logged, not thrown.</summary>
    protected internal void RaiseServerError(int connectionId, Exception error) =>
        World.Log.Guard(
            static s => s.Transport.OnServerError?.Invoke(s.connectionId, s.error),
            (Transport: this, connectionId, error),
            static s => s.Transport.HandlerContext("server error"));

    /// <summary>Writes an information line to the world's log, prefixed with the transport's type name.</summary>
    protected internal void LogInfo(string message) => World.Log.Info($"{GetType().Name}: {message}");

    /// <summary>Writes a warning line to the world's log, prefixed with the transport's type name.</summary>
    protected internal void LogWarning(string message) => World.Log.Warning($"{GetType().Name}: {message}");

    /// <summary>Writes an error line to the world's log, prefixed with the transport's type name.</summary>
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

        var limit = GetMaxPacketSize(channelId);
        if (segment.Count > limit)
        {
            LogError($"{side} message of {segment.Count} bytes on channel {channelId} exceeds the limit of {limit} bytes and was not sent.");
            return false;
        }

        return true;
    }

    private string HandlerContext(string what) => $"{GetType().Name}: the {what} handler";
}
