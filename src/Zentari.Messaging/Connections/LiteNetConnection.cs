using System.Net;
using LiteNetLib;
using Zentari.LiteNet;

namespace Zentari.Messaging;

/// <summary>
/// The native connection to a relay: a LiteNetLib client on its own network thread, with the
/// connection key <see cref="ConnectionKey"/>. Each relay message is one packet on channel 0,
/// reliable ordered or unreliable. With no-delay on, every send is flushed at once instead of
/// waiting for the next network tick. A disconnect lets the reliable messages sent before it reach
/// the relay first (see <see cref="DeliveryLimit"/>).
/// </summary>
public sealed class LiteNetConnection : ClientConnection, IDisposable
{
    /// <summary>The key the relay expects in every native connection request.</summary>
    public const string ConnectionKey = "zentari-relay/1";

    private readonly IPEndPoint remote;
    private readonly bool noDelay;
    private readonly LogicThreadNetManager manager;
    private NetPeer? peer;
    private int ended;
    private volatile bool started;
    private Task<bool>? closing;

    /// <summary>Creates a connection to a relay at <paramref name="address"/> and <paramref name="port"/>.</summary>
    public LiteNetConnection(IPAddress address, int port, bool noDelay = true)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        remote = new IPEndPoint(address, port);
        this.noDelay = noDelay;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        manager = new LogicThreadNetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            TracksDelivery = true,

            // A closed port answers at once on most networks; fail then instead of retrying for seconds.
            DisconnectOnUnreachable = true,
            IPv6Enabled = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6,
            EnableStatistics = true,

            // A relay never sends more than a room list; a larger message is refused by its fragment
            // count before the library holds its pieces.
            MaxFragmentsCount = (ushort)((MaxMessageBytes + SmallestFragmentPayload - 1) / SmallestFragmentPayload),
        };
    }

    /// <summary>
    /// The largest message this connection takes from a relay: several times the relay's room-list
    /// limit, and far below what a hostile relay could make the game hold.
    /// </summary>
    public const int MaxMessageBytes = 256 * 1024;

    // The payload of the smallest fragment the library cuts (its smallest MTU less its headers).
    private const int SmallestFragmentPayload = 1024 - 4 - 6;

    /// <summary>Datagrams and bytes this connection's socket has carried, headers of the library included.</summary>
    public WireCounts Wire => WireCounts.Of(manager);

    /// <summary>The silence after which a connection counts as lost unless the owner says otherwise.</summary>
    public static readonly TimeSpan DefaultDisconnectAfter = TimeSpan.FromSeconds(12);

    /// <summary>How long nothing may arrive from the relay before the state reads <see cref="ConnectionState.Interrupted"/>.</summary>
    public TimeSpan InterruptedAfter { get; init; } = TimeSpan.FromSeconds(2.5);

    /// <summary>
    /// How long nothing may arrive from the relay before the connection has ended for good: a
    /// shorter silence (a stalled relay, a Wi-Fi hiccup) only reads as interrupted, and traffic
    /// resumes when it passes.
    /// </summary>
    public TimeSpan DisconnectAfter { get; init; } = DefaultDisconnectAfter;

    /// <summary>The longest a disconnect waits for the relay to acknowledge what was sent before it.</summary>
    public static readonly TimeSpan DefaultDeliveryLimit = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// How long a disconnect may wait for the relay to acknowledge the reliable messages sent before
    /// it (a leave, a host's hand-over), so that the relay takes it as the planned leave it is; a
    /// relay that acknowledges nothing is left after this.
    /// </summary>
    public TimeSpan DeliveryLimit { get; init; } = DefaultDeliveryLimit;

    /// <inheritdoc/>
    public override ConnectionState ConnectionState
    {
        get
        {
            if (Volatile.Read(ref ended) != 0)
            {
                return ConnectionState.Disconnected;
            }

            var peer = Volatile.Read(ref this.peer);
            if (peer is null)
            {
                return started ? ConnectionState.Connecting : ConnectionState.Disconnected;
            }

            var state = peer.ConnectionState;
            if ((state & LiteNetLib.ConnectionState.Connected) != 0)
            {
                return peer.TimeSinceLastPacket > InterruptedAfter.TotalMilliseconds
                    ? ConnectionState.Interrupted
                    : ConnectionState.Connected;
            }

            if ((state & LiteNetLib.ConnectionState.Outgoing) != 0)
            {
                return ConnectionState.Connecting;
            }

            return (state & LiteNetLib.ConnectionState.ShutdownRequested) != 0
                ? ConnectionState.Disconnecting
                : ConnectionState.Disconnected;
        }
    }

    /// <inheritdoc/>
    public override IReadOnlyList<IPEndPoint> RemoteEndPoints => [remote];

    /// <inheritdoc/>
    public override void Connect()
    {
        if (started)
        {
            throw new InvalidOperationException("This connection has already been used; create a new one to connect again.");
        }

        started = true;
        manager.DisconnectTimeout = (int)Math.Clamp(DisconnectAfter.TotalMilliseconds, 500, int.MaxValue);
        if (!manager.Start())
        {
            Volatile.Write(ref ended, 1);
            throw new RelayConnectionException("Could not open a local UDP socket to reach the relay.");
        }

        var peer = manager.Connect(remote, ConnectionKey);
        Volatile.Write(ref this.peer, peer);
    }

    /// <inheritdoc/>
    public override bool SendMessageReliable(MessageBuffer message) => Send(message, DeliveryMethod.ReliableOrdered);

    /// <inheritdoc/>
    public override bool SendMessageUnreliable(MessageBuffer message) => Send(message, DeliveryMethod.Unreliable);

    /// <inheritdoc/>
    public override bool Disconnect()
    {
        var peer = Volatile.Read(ref this.peer);
        if (peer is null || Volatile.Read(ref ended) != 0)
        {
            End(null);
            return false;
        }

        // The library's own disconnect drops what still waits for an acknowledgement. Its
        // disconnection event (DisconnectPeerCalled) comes once the messages are through, and stops
        // the manager; the owner is done with the connection now.
        Volatile.Write(ref closing, manager.DisconnectWhenDelivered(peer, DeliveryLimit));
        End(null);
        return true;
    }

    /// <inheritdoc/>
    public override bool WaitUntilClosed(TimeSpan limit)
    {
        var pending = Volatile.Read(ref closing);
        try
        {
            return pending is null || pending.Wait(limit > TimeSpan.Zero ? limit : TimeSpan.Zero);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    /// <inheritdoc/>
    public override IPEndPoint GetRemoteEndPoint(string name) => remote;

    /// <summary>Wakes the network thread, which sends what is waiting; one wake serves every send since the last.</summary>
    public override void Flush()
    {
        if (manager.IsRunning)
        {
            manager.TriggerUpdate();
        }
    }

    /// <summary>Ends the connection and stops its network thread, once what was sent has gone out (bounded by <see cref="DeliveryLimit"/>).</summary>
    public void Dispose()
    {
        Disconnect();
        if (Volatile.Read(ref closing) is { IsCompleted: false } pending)
        {
            pending.ContinueWith(static (_, connection) => ((LiteNetConnection)connection!).StopManager(), this, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return;
        }

        StopManager();
    }

    private bool Send(MessageBuffer message, DeliveryMethod method)
    {
        ArgumentNullException.ThrowIfNull(message);
        var peer = Volatile.Read(ref this.peer);
        if (peer is null || ConnectionState is not (ConnectionState.Connected or ConnectionState.Interrupted))
        {
            return false;
        }

        if (method == DeliveryMethod.Unreliable && message.Count > peer.GetMaxSinglePacketSize(method))
        {
            return false;
        }

        manager.Send(peer, message.Buffer.AsSpan(message.Offset, message.Count), method, flush: noDelay);

        return true;
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var mode = method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced ? SendMode.Unreliable : SendMode.Reliable;
        HandleMessageReceived(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), mode);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        var error = info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => null,
            DisconnectReason.ConnectionFailed => new RelayConnectionException($"The relay at {remote} did not answer."),
            DisconnectReason.ConnectionRejected => new RelayConnectionException($"The relay at {remote} refused the connection."),
            DisconnectReason.Timeout => new RelayConnectionException($"The relay at {remote} stopped answering."),
            DisconnectReason.RemoteConnectionClose => new RelayConnectionException($"The relay at {remote} closed the connection."),
            var other => new RelayConnectionException($"The connection to the relay at {remote} ended ({other}, {info.SocketErrorCode})."),
        };
        End(error);

        // Stopping the manager joins its thread, so it must not run on that thread.
        ThreadPool.QueueUserWorkItem(static connection => connection.StopManager(), this, preferLocal: false);
    }

    private void StopManager()
    {
        // LiteNetLib's Stop is not safe to run twice at once.
        lock (manager)
        {
            if (manager.IsRunning)
            {
                manager.Stop();
            }
        }
    }

    private void End(Exception? error)
    {
        if (Interlocked.Exchange(ref ended, 1) == 0)
        {
            HandleDisconnection(error);
        }
    }
}
