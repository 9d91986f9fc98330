/*
 * Runs a client's single connection as a small state machine over one network manager, either
 * straight to an address or by way of an introducer. Connect or ConnectIntroduced gets a manager
 * from the owner and leaves Idle; Poll must then be called regularly, because it delivers the
 * manager's queued events to the listener methods, which move the state and raise the owner's
 * notifications. A connect that fails at once is kept in pendingFailure and raised by the next
 * Poll, not inside the caller's own call. Disconnect returns to Idle from whatever state and
 * raises its notification itself.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zentari.LiteNet;

namespace Zentari.Networking;

/// <summary>The client side of <see cref="LiteNetTransport"/>: one outgoing connection.</summary>
internal sealed class LiteNetClient(LiteNetTransport owner) : INetEventListener, INatPunchListener
{
    /// <summary>
    /// Null while no socket is in use; a connect sets it, and StopManager or a delivering
    /// Disconnect clears it.
    /// </summary>
    private LogicThreadNetManager? manager;
    /// <summary>
    /// Stays null while punching; the listener methods compare against it, so events of a peer
    /// already let go are ignored.
    /// </summary>
    private NetPeer? serverPeer;
    private State state;
    private string target = string.Empty;
    /// <summary>
    /// Set while the state is still Idle, so the connect guards test it as well as the state.
    /// </summary>
    private Exception? pendingFailure;
    private bool stopAfterPoll;
    private bool warnedNotConnected;
    private IPEndPoint? introducer;
    private string introductionToken = string.Empty;
    /// <summary>
    /// In milliseconds on the Environment.TickCount64 clock.
    /// </summary>
    private long nextRequestAt;
    private int requestsLeft;
    private int requestIntervalMs;

    // The manager of the last link closed on purpose, stopping once its last messages are through.
    private Task<bool>? closing;

    /// <summary>
    /// Connect goes from Idle to Connecting to Connected; ConnectIntroduced passes through Punching
    /// first. Disconnect, or the loss of the peer, leads back to Idle.
    /// </summary>
    private enum State
    {
        Idle,
        Punching,
        Connecting,
        Connected,
    }

    public bool IsConnected => state == State.Connected;

    /// <summary>Whether the connection under way or made was found through an introduction.</summary>
    public bool Punched { get; private set; }

    /// <summary>The host end point an introduction led to, and whether it was the host's internal one.</summary>
    public (IPEndPoint EndPoint, bool Internal)? IntroducedTo { get; private set; }

    public void ConnectIntroduced(IPEndPoint introducerEndPoint, string token, float requestInterval, int requests)
    {
        if (state != State.Idle || pendingFailure is not null)
        {
            owner.LogWarning("the client is already connecting or connected; the introduced connect was ignored.");
            return;
        }

        warnedNotConnected = false;
        Punched = false;
        IntroducedTo = null;
        target = $"the host introduced by {introducerEndPoint}";
        // Passing this object a second time, as the punch listener, is what makes CreateManager
        // enable NAT punching; Connect leaves it out.
        manager = owner.CreateManager(this, this);
        if (!manager.Start())
        {
            manager = null;
            Fail(new SocketException((int)SocketError.AddressNotAvailable));
            return;
        }

        introducer = introducerEndPoint;
        introductionToken = token;
        // Seconds become milliseconds with a floor of 20: 0.2 gives 200, while 0.01 would give 10
        // and is raised to 20.
        requestIntervalMs = Math.Max(20, (int)(requestInterval * 1000));
        // Zero or a negative count still sends one request. With 10 requests at 200 ms, the first
        // leaves at once and Poll sends the other nine, the last no sooner than 1.8 s after the
        // first.
        requestsLeft = Math.Max(1, requests);
        state = State.Punching;
        SendIntroductionRequest();
    }

    private void SendIntroductionRequest()
    {
        // Once the requests are used up, Poll still calls here and nothing is sent. The state
        // stays Punching, so a late punch can still be taken until Disconnect is called.
        if (manager is null || introducer is null || requestsLeft <= 0)
        {
            return;
        }

        requestsLeft--;
        nextRequestAt = Environment.TickCount64 + requestIntervalMs;
        manager.NatPunchModule.SendNatIntroduceRequest(introducer, introductionToken);
    }

    void INatPunchListener.OnNatIntroductionRequest(IPEndPoint localEndPoint, IPEndPoint remoteEndPoint, string token)
    {
        // A game is never an introducer.
    }

    void INatPunchListener.OnNatIntroductionSuccess(IPEndPoint targetEndPoint, NatAddressType type, string token)
    {
        // Several punches may arrive for one introduction. Leaving Punching below makes the first
        // usable one win, and the token check drops those that belong to another request.
        if (state != State.Punching || manager is null || token != introductionToken)
        {
            return;
        }

        // The first punch that arrives names the way in: on a shared network the host's own end point answers first.
        IntroducedTo = (targetEndPoint, type == NatAddressType.Internal);
        target = targetEndPoint.ToString();
        serverPeer = manager.Connect(targetEndPoint, owner.ConnectionKey);
        // The state is still Punching here, so a later punch or a repeated request can try again.
        if (serverPeer is null)
        {
            return;
        }

        Punched = true;
        state = State.Connecting;
        owner.LogInfo($"punched through to {targetEndPoint} ({(type == NatAddressType.Internal ? "its own address" : "its router's address")}); connecting.");
    }

    /// <summary>What this client's socket has carried since its last connect began.</summary>
    public WireCounts Wire => manager is null ? default : WireCounts.Of(manager);

    public void Connect(string address)
    {
        if (state != State.Idle || pendingFailure is not null)
        {
            owner.LogWarning($"the client is already connecting or connected; the connect to \"{address}\" was ignored.");
            return;
        }

        warnedNotConnected = false;
        Punched = false;
        IntroducedTo = null;
        // Set before parsing, so that the warning Fail logs can name the address even when it is
        // malformed.
        target = address ?? string.Empty;
        if (!HostAndPort.TryParse(address, owner.Port, out var hostAndPort, out var error))
        {
            Fail(new FormatException(error));
            return;
        }

        // Resolving a name blocks the calling thread until the lookup ends; an IP literal needs no
        // lookup.
        var ip = Resolve(hostAndPort.Host, out var resolveError);
        if (ip is null)
        {
            Fail(resolveError ?? new SocketException((int)SocketError.HostNotFound));
            return;
        }

        manager = owner.CreateManager(this);
        if (!manager.Start())
        {
            manager = null;
            Fail(new SocketException((int)SocketError.AddressNotAvailable));
            return;
        }

        serverPeer = manager.Connect(new IPEndPoint(ip, hostAndPort.Port), owner.ConnectionKey);
        if (serverPeer is null)
        {
            StopManager();
            Fail(new SocketException((int)SocketError.ConnectionRefused));
            return;
        }

        state = State.Connecting;
        owner.LogInfo($"connecting to {hostAndPort} ({ip}).");
    }

    public void Send(ArraySegment<byte> segment, int channelId)
    {
        if (state != State.Connected || serverPeer is null || manager is null)
        {
            // One warning per connection attempt, as a game may send every frame; both connect
            // methods reset the flag.
            if (!warnedNotConnected)
            {
                warnedNotConnected = true;
                owner.LogWarning("the client is not connected; messages are dropped.");
            }

            return;
        }

        owner.Send(manager, serverPeer, segment, channelId, LiteNetTransport.ClientSide);
    }

    public void Disconnect()
    {
        // A connect that failed but was not reported yet counts as one being made.
        var wasOpen = state != State.Idle || pendingFailure is not null;
        pendingFailure = null;
        if (state == State.Connected && manager is not null)
        {
            // What was sent last (a member's goodbye) is acknowledged before the link closes.
            closing = manager.StopWhenDelivered(owner.DeliveryLimit);
            // With both fields cleared, the peer disconnect and StopManager below do nothing,
            // which leaves the manager to finish delivering. While punching or connecting there is
            // nothing to deliver, so those same calls close the link at once.
            manager = null;
            serverPeer = null;
        }

        state = State.Idle;
        serverPeer?.Disconnect();
        serverPeer = null;
        StopManager();
        if (wasOpen)
        {
            owner.RaiseClientDisconnected();
        }
    }

    public void Poll()
    {
        if (pendingFailure is { } failure)
        {
            // Cleared before the handlers run: a Disconnect made from one would otherwise count
            // the failure as an open connect and raise a second disconnect.
            pendingFailure = null;
            owner.RaiseClientError(failure);
            owner.RaiseClientDisconnected();
            return;
        }

        if (manager is not null && state == State.Punching)
        {
            // Punch events have a queue of their own, which the manager's PollEvents below does
            // not empty. Handling one can move the state to Connecting, hence the second check
            // before asking again.
            manager.NatPunchModule.PollEvents();
            if (state == State.Punching && Environment.TickCount64 >= nextRequestAt)
            {
                SendIntroductionRequest();
            }
        }

        manager?.PollEvents();
        if (stopAfterPoll)
        {
            stopAfterPoll = false;
            StopManager();
        }
    }

    public void Flush() => manager?.TriggerUpdate();

    /// <summary>Waits, at most <paramref name="limit"/>, for the link closed last to have put out its last messages.</summary>
    public bool WaitUntilClosed(TimeSpan limit) => closing is not { IsCompleted: false } pending || pending.Wait(limit > TimeSpan.Zero ? limit : TimeSpan.Zero);

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        // The server's first data may have been raised before this event and connected already.
        if (peer == serverPeer && state == State.Connecting)
        {
            MarkConnected();
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // After Disconnect the peer field is null, so events still queued for the old peer end
        // here and the disconnect is not raised twice.
        if (peer != serverPeer || state == State.Idle)
        {
            return;
        }

        // Read before the reset, since it decides between a lost connection and a failed connect.
        // The reset comes before the notifications, so handlers see IsConnected as false and a
        // Disconnect call from them raises nothing more.
        var everConnected = state == State.Connected;
        state = State.Idle;
        serverPeer = null;
        // This runs inside the manager's own PollEvents, so stopping it is left to Poll once that
        // call returns.
        stopAfterPoll = true;
        if (everConnected)
        {
            owner.LogInfo($"the connection to {target} ended: {disconnectInfo.Reason}.");
            // Reported ahead of the disconnect notification, so that its handlers can already read
            // the reason.
            owner.ReportClientLost(LostReason(disconnectInfo.Reason));
        }
        else
        {
            var why = disconnectInfo.Reason == DisconnectReason.ConnectionRejected
                ? "the server refused the connection"
                : $"no connection could be made ({disconnectInfo.Reason})";
            var error = new IOException($"Could not connect to {target}: {why}.");
            owner.LogWarning(error.Message);
            owner.RaiseClientError(error);
        }

        owner.RaiseClientDisconnected();
    }

    /// <summary>Null when the server closed the connection on purpose; otherwise why it was lost.</summary>
    private string? LostReason(DisconnectReason reason) => reason switch
    {
        DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled => null,
        DisconnectReason.Timeout => $"the server at {target} stopped answering",
        _ => $"the connection to {target} failed ({reason})",
    };

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        // Only reported; the state does not change, and a connection that really ends arrives as
        // OnPeerDisconnected.
        owner.LogWarning($"network error {socketError} with {endPoint}.");
        owner.RaiseClientError(new SocketException((int)socketError));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        try
        {
            // The library can queue the server's first data ahead of the connect event; that
            // data completes the connection rather than being lost.
            if (peer == serverPeer && state == State.Connecting)
            {
                MarkConnected();
            }

            // Tested again because MarkConnected runs the connected handlers, and one of them may
            // have disconnected; the data is then dropped.
            if (peer == serverPeer && state == State.Connected)
            {
                // A view into the reader's buffer, not a copy. The reader is recycled below, so a
                // handler that needs the bytes after it returns must copy them.
                var segment = new ArraySegment<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
                owner.RaiseClientData(segment, LiteNetTransport.ChannelOf(deliveryMethod));
            }
        }
        finally
        {
            // The manager is created with AutoRecycle off, so the reader has to be given back
            // here, even when a handler throws.
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        reader.Recycle();

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    /// <summary>
    /// Takes the first IPv4 address and falls back to the first IPv6 one. A lookup that yields
    /// neither returns null with a null error, for which Connect substitutes HostNotFound.
    /// </summary>
    private static IPAddress? Resolve(string host, out Exception? error)
    {
        error = null;
        if (IPAddress.TryParse(host, out var literal))
        {
            return literal;
        }

        try
        {
            var addresses = Dns.GetHostAddresses(host);
            return addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
                ?? addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
        }
        catch (SocketException exception)
        {
            error = exception;
            return null;
        }
    }

    private void MarkConnected()
    {
        // Set first, so that whichever of the connect event and the first data comes second finds
        // the state changed and does not raise the notification again, and so that a connected
        // handler can already send.
        state = State.Connected;
        if (serverPeer is not null)
        {
            LiteNetTransport.TuneResends(serverPeer);
        }

        owner.LogInfo($"connected to {target}.");
        owner.RaiseClientConnected();
    }

    /// <summary>
    /// Leaves the state at Idle; the stored error alone turns further connects away until Poll
    /// raises it or Disconnect clears it.
    /// </summary>
    private void Fail(Exception error)
    {
        owner.LogWarning($"cannot connect to \"{target}\": {error.Message}");
        pendingFailure = error;
    }

    private void StopManager()
    {
        manager?.Stop(true);
        manager = null;
    }
}
