using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Zentari.Messaging;

namespace Zentari.Game.Relay;

/// <summary>
/// The relay client's connection over a WebSocket, for machines that cannot reach the relay's
/// UDP endpoint. Every relay message is one binary frame holding its encoded bytes, both ways.
/// Received frames wait in the socket's queue until <see cref="Pump"/> hands them to the relay
/// client on the frame loop; <see cref="WebSocketUpdater"/> runs the pump once a frame. The end
/// of the socket, closed by the relay or failed, is reported to the relay client as a
/// disconnection after the frames that arrived before it.
/// </summary>
public sealed class WebSocketClientConnection : ClientConnection, IDisposable
{
    /// <summary>The end point reported for the relay: a WebSocket has no socket address to give.</summary>
    public readonly IPEndPoint dummyEndPoint = new(new IPAddress(1), 1);

    /// <summary>How long nothing may arrive from a relay that answers keep-alives before the state reads interrupted.</summary>
    public static readonly TimeSpan InterruptedAfter = TimeSpan.FromSeconds(2.5);

    // The encoded keep-alive request: its tag and no fields.
    private static readonly byte[] KeepAliveFrame = [(byte)OpCodes.KeepAlive, (byte)((ushort)OpCodes.KeepAlive >> 8)];

    private readonly WebSocketClientSocket socket;
    private readonly TimeProvider time;
    private long? lastKeepAliveAt;
    private volatile bool relayAnswersKeepAlive;
    private bool authenticated;
    private readonly IPEndPoint[] remoteEndPoints;
    private int endReported;

    /// <summary>How often the socket pings the relay, so that a silent relay is noticed within about a second of the limit.</summary>
    public static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Creates the connection to "ws://address:port" (no path, no sub-protocol) and makes it the
    /// one the current world's updater pumps. A relay that answers nothing, not even the socket's
    /// pings, for about <paramref name="silenceLimit"/> (default: the socket's own keep-alive) is
    /// taken for gone, as the native connection takes it after the same silence. Keep-alives and
    /// the silence that reads as interrupted follow <paramref name="time"/> (default: the system's
    /// clock); the socket's own pings keep the system's.
    /// </summary>
    public WebSocketClientConnection(string address, int port, TimeSpan? silenceLimit = null, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);

        // A ping goes out every second and each may wait the rest of the limit for its answer:
        // the end comes between the limit less a second and the limit after the last answer.
        var url = new Uri(BuildUrl(address, port));
        socket = silenceLimit is { } limit
            ? new WebSocketClientSocket(url, PingInterval, TimeSpan.FromTicks(Math.Max(PingInterval.Ticks, (limit - PingInterval).Ticks)), this.time)
            : new WebSocketClientSocket(url, time: this.time);
        socket.Ended += OnSocketEnded;
        remoteEndPoints = [dummyEndPoint];
        WebSocketUpdater.Initialize(this);
    }

    /// <summary>
    /// The socket's state; an open socket reads as interrupted while nothing has come for
    /// <see cref="InterruptedAfter"/> from a relay known to answer keep-alives (from any other
    /// relay silence says nothing: a lone host may hear nothing for long).
    /// </summary>
    public override ConnectionState ConnectionState
    {
        get
        {
            var state = StateToClientState(socket.ReadyState);
            return state == ConnectionState.Connected && relayAnswersKeepAlive && socket.MillisecondsSinceLastFrame > InterruptedAfter.TotalMilliseconds
                ? ConnectionState.Interrupted
                : state;
        }
    }

    /// <summary>Whether the relay has answered a keep-alive, so that its silence means something.</summary>
    public bool RelayAnswersKeepAlive => relayAnswersKeepAlive;

    /// <inheritdoc/>
    public override IReadOnlyList<IPEndPoint> RemoteEndPoints => remoteEndPoints;

    /// <summary>The URL text the socket connects to.</summary>
    public string Url => socket.Url.OriginalString;

    /// <summary>The relay client state for a WebSocket ready state: 0 connecting, 1 connected, 2 disconnecting, 3 disconnected, anything else connected.</summary>
    public static ConnectionState StateToClientState(int state) => state switch
    {
        WebSocketClientSocket.Connecting => ConnectionState.Connecting,
        WebSocketClientSocket.Open => ConnectionState.Connected,
        WebSocketClientSocket.Closing => ConnectionState.Disconnecting,
        WebSocketClientSocket.Closed => ConnectionState.Disconnected,
        _ => ConnectionState.Connected,
    };

    /// <summary>The URL text for a relay address and port; an IPv6 address goes in brackets.</summary>
    public static string BuildUrl(string address, int port)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        var host = address.Trim();

        // Only a host name or an address: anything else would change the URL's path, user or port.
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            throw new ArgumentException($"\"{address}\" is not a host name or an IP address.", nameof(address));
        }

        if (IPAddress.TryParse(host, out var ip) && ip.AddressFamily == AddressFamily.InterNetworkV6)
        {
            host = $"[{ip}]";
        }

        return string.Format(CultureInfo.InvariantCulture, "ws://{0}:{1}", host, port);
    }

    /// <summary>Starts the WebSocket's opening handshake in the background and returns at once.</summary>
    public override void Connect() => socket.Connect();

    /// <summary>Queues the message's bytes as one binary frame; false when the socket is closing or closed.</summary>
    public override bool SendMessageReliable(MessageBuffer message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return socket.Send(message.Span);
    }

    /// <summary>The same as a reliable send: a WebSocket has one channel, and it is reliable.</summary>
    public override bool SendMessageUnreliable(MessageBuffer message) => SendMessageReliable(message);

    /// <summary>
    /// Closes the socket; the relay client hears of the end at once, while the frames queued before
    /// still go out ahead of the closing handshake. Always true.
    /// </summary>
    public override bool Disconnect()
    {
        socket.Close();
        ReportEnd(null);
        return true;
    }

    /// <summary>Waits for the closing handshake, which follows every frame queued before it.</summary>
    public override bool WaitUntilClosed(TimeSpan limit) => socket.HasEnded || (limit > TimeSpan.Zero && SpinWait.SpinUntil(() => socket.HasEnded, limit));

    /// <inheritdoc/>
    public override IPEndPoint GetRemoteEndPoint(string name) => dummyEndPoint;

    /// <summary>The WebSocket of this connection.</summary>
    public WebSocketClientSocket GetSocket() => socket;

    /// <summary>
    /// Hands every frame waiting now to the relay client, oldest first, as messages that arrived
    /// reliably; frames arriving meanwhile wait for the next pump, so a flood cannot hold the frame
    /// loop. Once the socket has ended and its last frame is handed on, reports the disconnection.
    /// Returns the number of frames handed on.
    /// </summary>
    public int Pump()
    {
        // Read before taking frames: every frame that came before the end is in the queue by then.
        var ended = socket.HasEnded;
        var waiting = socket.PendingFrames;
        var handed = 0;
        SendKeepAliveWhenDue();
        while (handed < waiting && socket.TryTakeFrame(out var frame))
        {
            try
            {
                if (Message.TryReadTag(frame.Span, out var tag))
                {
                    relayAnswersKeepAlive |= tag == (ushort)OpCodes.KeepAlive;
                    authenticated |= tag == (ushort)OpCodes.Authenticated;
                }

                HandleMessageReceived(frame, SendMode.Reliable);
            }
            finally
            {
                frame.Dispose();
            }

            handed++;
        }

        if (ended && socket.PendingFrames == 0)
        {
            ReportEnd(socket.Failure);
        }

        return handed;
    }

    /// <summary>Closes the socket and releases the frames not handed on.</summary>
    public void Dispose()
    {
        Disconnect();
        socket.Dispose();
    }

    // Once a second while open and accepted (before that the relay takes nothing but the
    // password): the answers are what tells a live relay from a silent one.
    private void SendKeepAliveWhenDue()
    {
        if (authenticated && socket.ReadyState == WebSocketClientSocket.Open
            && (lastKeepAliveAt is not { } last || time.GetElapsedTime(last) >= PingInterval))
        {
            lastKeepAliveAt = time.GetTimestamp();
            socket.Send(KeepAliveFrame);
        }
    }

    private void OnSocketEnded(WebSocketClientSocket ended)
    {
        // A socket that never opened has no frames to come before its end: report the failure now,
        // so that a blocking connect hears the reason without waiting for a pump.
        if (!ended.WasOpen)
        {
            ReportEnd(ended.Failure);
        }
    }

    private void ReportEnd(Exception? error)
    {
        if (Interlocked.Exchange(ref endReported, 1) == 0)
        {
            HandleDisconnection(error);
        }
    }
}
