using System.Net;

namespace Zentari.Messaging;

/// <summary>
/// The base of every connection that a <see cref="RelayClient"/> drives: the native UDP
/// connection (<see cref="LiteNetConnection"/>) and custom ones such as a WebSocket connection.
/// A derived connection reports what it receives through
/// <see cref="HandleMessageReceived(ReadOnlySpan{byte}, SendMode)"/> (or its <see cref="MessageBuffer"/> form)
/// and the end of its link through <see cref="HandleDisconnection"/>; both may be called from
/// any thread, since the client only queues them until <see cref="RelayClient.DispatchEvents"/>.
/// </summary>
public abstract class ClientConnection
{
    private IConnectionListener? listener;

    /// <summary>The connection's current state.</summary>
    public abstract ConnectionState ConnectionState { get; }

    /// <summary>The end points of the other side (one for a plain socket connection).</summary>
    public abstract IReadOnlyList<IPEndPoint> RemoteEndPoints { get; }

    /// <summary>Starts connecting. It may return before the link is up; the client watches <see cref="ConnectionState"/>.</summary>
    public abstract void Connect();

    /// <summary>
    /// Sends one encoded message reliably and in order; returns whether it was handed on. The
    /// buffer stays the caller's and may be reused once this returns: copy what must outlive the call.
    /// </summary>
    public abstract bool SendMessageReliable(MessageBuffer message);

    /// <summary>Sends one encoded message unreliably; returns whether it was handed on. The buffer stays the caller's, as for a reliable send.</summary>
    public abstract bool SendMessageUnreliable(MessageBuffer message);

    /// <summary>
    /// Ends the connection; returns whether a disconnection was started. What was sent before still
    /// goes out, bounded in time, before the link closes; the owner hears of the end at once.
    /// </summary>
    public abstract bool Disconnect();

    /// <summary>
    /// Blocks until the link that <see cref="Disconnect"/> closes has put out what was sent before
    /// it and closed, at most <paramref name="limit"/>: for a program that ends right after.
    /// Returns whether it has; a connection that closes at once returns true.
    /// </summary>
    public virtual bool WaitUntilClosed(TimeSpan limit) => true;

    /// <summary>
    /// Puts on the network at once what earlier sends left waiting for the connection's next
    /// tick (a connection made without no-delay); a connection that always sends at once does nothing.
    /// </summary>
    public virtual void Flush()
    {
    }

    /// <summary>Returns the remote end point known by <paramref name="name"/>.</summary>
    public abstract IPEndPoint GetRemoteEndPoint(string name);

    /// <summary>Attaches the client that receives this connection's reports, or detaches it with <see langword="null"/>.</summary>
    internal void Attach(IConnectionListener? listener) => Volatile.Write(ref this.listener, listener);

    /// <summary>
    /// Hands a received buffer (one encoded message) to the client together with the mode it
    /// arrived in. The bytes are copied, so the caller keeps ownership of the buffer and releases
    /// it afterwards. A buffer too short to hold a tag is dropped. Returns whether the message was
    /// queued for the client.
    /// </summary>
    protected bool HandleMessageReceived(MessageBuffer buffer, SendMode sendMode)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return HandleMessageReceived(buffer.Span, sendMode);
    }

    /// <summary>Hands received bytes (one encoded message) to the client; see the buffer overload.</summary>
    protected bool HandleMessageReceived(ReadOnlySpan<byte> encoded, SendMode sendMode)
    {
        var listener = Volatile.Read(ref this.listener);
        if (listener is null || encoded.Length < Message.TagSize)
        {
            return false;
        }

        listener.OnMessageReceived(this, Message.Decode(encoded), sendMode);
        return true;
    }

    /// <summary>
    /// Reports that the link has ended: <paramref name="error"/> says why when it was not
    /// requested locally. Reporting more than once per connection has no further effect.
    /// </summary>
    protected void HandleDisconnection(Exception? error = null) => Volatile.Read(ref listener)?.OnDisconnected(this, error);
}
