using System.Diagnostics;
using System.Net;

namespace Zentari.Messaging;

/// <summary>
/// The tagged-message client of the relay. It drives one <see cref="ClientConnection"/> at a
/// time. Messages and disconnections arrive on network threads and are queued; they are raised
/// as <see cref="MessageReceived"/> and <see cref="Disconnected"/> only inside
/// <see cref="DispatchEvents"/>, on the thread that calls it (the game's frame loop, once a
/// frame, and its blocking waits). Connecting never raises queued events, so handlers attached
/// right after a connect miss nothing.
/// </summary>
public sealed class RelayClient : IDisposable
{
    private readonly Lock gate = new();
    private readonly Queue<PendingEvent> events = new();
    private readonly Stack<MessageReceivedEventArgs> spareArgs = new();
    private Session? session;

    /// <summary>Raised by <see cref="DispatchEvents"/> for each received message, in arrival order.</summary>
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>Raised by <see cref="DispatchEvents"/> once when an established connection ends, locally or not.</summary>
    public event EventHandler<DisconnectedEventArgs>? Disconnected;

    /// <summary>The relay address for <see cref="Start"/>.</summary>
    public IPAddress? Address { get; set; }

    /// <summary>The relay port for <see cref="Start"/>.</summary>
    public int Port { get; set; } = 4296;

    /// <summary>Whether <see cref="Start"/> connects; switch it off when another component decides when to connect.</summary>
    public bool ConnectOnStart { get; set; } = true;

    /// <summary>How long a blocking connect waits for the link before it gives up.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The connection in use, or <see langword="null"/> before the first connect.</summary>
    public ClientConnection? Connection => Volatile.Read(ref session)?.Connection;

    /// <summary>The state of the connection in use; disconnected when there is none.</summary>
    public ConnectionState ConnectionState => Connection?.ConnectionState ?? ConnectionState.Disconnected;

    /// <summary>The number of events waiting for <see cref="DispatchEvents"/>.</summary>
    public int PendingEventCount
    {
        get
        {
            lock (gate)
            {
                return events.Count;
            }
        }
    }

    /// <summary>The engine component's start: connects to <see cref="Address"/> and <see cref="Port"/> when <see cref="ConnectOnStart"/> is on and an address is set.</summary>
    public void Start()
    {
        if (ConnectOnStart && Address is not null && ConnectionState == ConnectionState.Disconnected)
        {
            Connect(Address, Port, noDelay: true);
        }
    }

    /// <summary>
    /// Connects natively (UDP) to a relay and blocks until the link is up.
    /// Throws <see cref="RelayConnectionException"/> with the reason when it cannot connect.
    /// </summary>
    public void Connect(IPAddress address, int port, bool noDelay) => Connect(new LiteNetConnection(address, port, noDelay));

    /// <summary>
    /// Connects through a custom connection and blocks until its state leaves connecting.
    /// Throws <see cref="RelayConnectionException"/> with the reason when it does not reach connected,
    /// and <see cref="OperationCanceledException"/> when another thread's <see cref="Disconnect"/> called it off.
    /// </summary>
    public void Connect(ClientConnection connection)
    {
        var session = Begin(connection);
        WaitUntilConnected(session);
    }

    /// <summary>
    /// Connects through a custom connection without blocking. <paramref name="done"/> (if any)
    /// runs inside a later <see cref="DispatchEvents"/> with <see langword="null"/> on success or the
    /// failure; an <see cref="OperationCanceledException"/> when <see cref="Disconnect"/> called
    /// the attempt off before the link came up. A link that came up counts as a success even when
    /// it has ended by the time the outcome is known: that end is a <see cref="Disconnected"/> event.
    /// </summary>
    public void ConnectInBackground(ClientConnection connection, Action<Exception?>? done = null)
    {
        Session session;
        try
        {
            session = Begin(connection);
        }
        catch (Exception error) when (done is not null && error is not InvalidOperationException)
        {
            Enqueue(PendingEvent.Completion(done, error));
            return;
        }

        _ = FinishConnectInBackgroundAsync(session, done);
    }

    /// <summary>
    /// Ends the connection without blocking; <see cref="Disconnected"/> follows in a later
    /// <see cref="DispatchEvents"/> for a link that was up. What was sent before still reaches the
    /// relay, within the connection's limit, so that a leave or a hand-over sent just before counts
    /// as the planned one it is. A connect still under way fails with an <see cref="OperationCanceledException"/>.
    /// </summary>
    public void Disconnect()
    {
        var current = Volatile.Read(ref session);
        current?.CallOff();
        current?.Connection.Disconnect();
    }

    /// <summary>
    /// Blocks until the link that <see cref="Disconnect"/> ended has put out what was sent before
    /// it, at most <paramref name="limit"/>: for a program about to end, whose background work
    /// would go with it. Returns whether it has.
    /// </summary>
    public bool WaitUntilDisconnected(TimeSpan limit) => Connection?.WaitUntilClosed(limit) ?? true;

    /// <summary>
    /// Sends a message in a mode. Returns whether the connection took it; false when not
    /// connected. The caller still owns and releases the message.
    /// </summary>
    public bool SendMessage(Message message, SendMode mode)
    {
        ArgumentNullException.ThrowIfNull(message);
        var connection = Connection;
        if (connection is null || connection.ConnectionState is not (ConnectionState.Connected or ConnectionState.Interrupted))
        {
            return false;
        }

        using var buffer = message.ToBuffer();
        return mode == SendMode.Reliable ? connection.SendMessageReliable(buffer) : connection.SendMessageUnreliable(buffer);
    }

    /// <summary>
    /// Sends the message with <paramref name="tag"/> and the fields written in
    /// <paramref name="fields"/>, handing the connection the writer's own bytes: no copy is made
    /// before the connection's. Returns whether the connection took it; false when not connected.
    /// The caller still owns and releases the writer.
    /// </summary>
    public bool SendMessage(ushort tag, MessageWriter fields, SendMode mode)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var connection = Connection;
        if (connection is null || connection.ConnectionState is not (ConnectionState.Connected or ConnectionState.Interrupted))
        {
            return false;
        }

        using var buffer = MessageBuffer.Borrow(fields.Encode(tag));
        return mode == SendMode.Reliable ? connection.SendMessageReliable(buffer) : connection.SendMessageUnreliable(buffer);
    }

    /// <summary>Puts waiting sends on the network at once (see <see cref="ClientConnection.Flush"/>).</summary>
    public void Flush() => Connection?.Flush();

    /// <summary>
    /// Raises the events queued so far, in arrival order, on the calling thread. Events that arrive
    /// meanwhile wait for the next call. If a handler throws, the events after it stay queued and the
    /// exception reaches the caller.
    /// </summary>
    public void DispatchEvents()
    {
        int budget;
        lock (gate)
        {
            budget = events.Count;
        }

        for (var i = 0; i < budget; i++)
        {
            PendingEvent next;
            lock (gate)
            {
                if (!events.TryDequeue(out next))
                {
                    return;
                }
            }

            Raise(next);
        }
    }

    /// <summary>Disconnects and drops the events not dispatched yet.</summary>
    public void Dispose()
    {
        var session = Interlocked.Exchange(ref this.session, null);
        session?.CallOff();
        session?.Connection.Attach(null);
        session?.Connection.Disconnect();
        (session?.Connection as IDisposable)?.Dispose();
        lock (gate)
        {
            while (events.TryDequeue(out var pending))
            {
                pending.Message?.Dispose();
            }
        }
    }

    private Session Begin(ClientConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var previous = Volatile.Read(ref this.session);
        if (previous is not null && previous.Connection.ConnectionState != ConnectionState.Disconnected)
        {
            throw new InvalidOperationException($"The relay client is already {previous.Connection.ConnectionState.ToString().ToLowerInvariant()}; disconnect first.");
        }

        previous?.Connection.Attach(null);
        (previous?.Connection as IDisposable)?.Dispose();
        var session = new Session(this, connection);
        Volatile.Write(ref this.session, session);
        connection.Attach(session);
        connection.Connect();
        return session;
    }

    private void WaitUntilConnected(Session session)
    {
        var clock = Stopwatch.StartNew();
        while (!IsConnectDone(session, clock))
        {
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Waits for a background connect between short timer ticks, never blocking a thread-pool
    /// thread: a WebSocket's handshake itself runs on the pool, and a wait that held a thread for
    /// the whole connect took one from it for every connect under way.
    /// </summary>
    private async Task FinishConnectInBackgroundAsync(Session session, Action<Exception?>? done)
    {
        Exception? failure = null;
        try
        {
            var clock = Stopwatch.StartNew();
            while (!IsConnectDone(session, clock))
            {
                await Task.Delay(1).ConfigureAwait(false);
            }
        }
        catch (Exception error)
        {
            failure = error;
        }

        if (done is not null)
        {
            Enqueue(PendingEvent.Completion(done, failure));
        }
    }

    /// <summary>
    /// True once the session's link is up; throws <see cref="RelayConnectionException"/> when it
    /// failed or took too long, and <see cref="OperationCanceledException"/> when it was called off.
    /// </summary>
    private bool IsConnectDone(Session session, Stopwatch clock)
    {
        // On a busy machine this wait may first look long after the link came up, its messages
        // were handled and the owner left it again: it still came up.
        if (session.IsEstablished)
        {
            return true;
        }

        var state = session.Connection.ConnectionState;
        if (state is ConnectionState.Connected or ConnectionState.Interrupted)
        {
            if (session.MarkEstablished())
            {
                return true;
            }
        }
        else if (state != ConnectionState.Connecting || session.Failed)
        {
            var remote = session.Connection.RemoteEndPoints.FirstOrDefault();
            if (session.IsCalledOff)
            {
                throw new OperationCanceledException($"The connection to the relay at {remote} was called off before it came up.");
            }

            var reason = session.FailureReason?.Message ?? $"the connection ended ({state}).";
            throw new RelayConnectionException($"Could not connect to the relay at {remote}: {reason}", session.FailureReason ?? new InvalidOperationException(reason));
        }

        if (clock.Elapsed > ConnectTimeout)
        {
            session.Connection.Disconnect();
            var remote = session.Connection.RemoteEndPoints.FirstOrDefault();
            throw new RelayConnectionException($"Could not connect to the relay at {remote}: no answer within {ConnectTimeout.TotalSeconds:0.#} s.");
        }

        return false;
    }

    private void Enqueue(PendingEvent pending)
    {
        lock (gate)
        {
            events.Enqueue(pending);
        }
    }

    private void Raise(PendingEvent pending)
    {
        if (pending.Message is { } message)
        {
            var args = TakeArgs(message, pending.SendMode);
            try
            {
                MessageReceived?.Invoke(this, args);
            }
            finally
            {
                args.Release();
                lock (spareArgs)
                {
                    spareArgs.Push(args);
                }
            }
        }
        else if (pending.Done is { } done)
        {
            done(pending.Error);
        }
        else
        {
            Disconnected?.Invoke(this, new DisconnectedEventArgs(pending.Error));
        }
    }

    // Event arguments are reused, so that a message handled costs no allocation; a handler that
    // dispatches again (a blocking wait inside a handler) takes another from the stack.
    private MessageReceivedEventArgs TakeArgs(Message message, SendMode mode)
    {
        lock (spareArgs)
        {
            if (spareArgs.TryPop(out var spare))
            {
                spare.Reuse(message, mode);
                return spare;
            }
        }

        return new MessageReceivedEventArgs(message, mode);
    }

    private readonly record struct PendingEvent(Message? Message, SendMode SendMode, Action<Exception?>? Done, Exception? Error)
    {
        public static PendingEvent Received(Message message, SendMode mode) => new(message, mode, null, null);

        public static PendingEvent Ended(Exception? error) => new(null, default, null, error);

        public static PendingEvent Completion(Action<Exception?> done, Exception? error) => new(null, default, done, error);
    }

    /// <summary>One connection attempt and its life: reports from the connection go to the client only while it is current.</summary>
    private sealed class Session(RelayClient client, ClientConnection connection) : IConnectionListener
    {
        private readonly Lock gate = new();
        private bool established;
        private bool ended;
        private volatile bool calledOff;

        public ClientConnection Connection { get; } = connection;

        public Exception? FailureReason { get; private set; }

        /// <summary>Whether the owner ended this connection itself (<see cref="RelayClient.Disconnect"/>).</summary>
        public bool IsCalledOff => calledOff;

        public bool IsEstablished
        {
            get
            {
                lock (gate)
                {
                    return established;
                }
            }
        }

        public void CallOff() => calledOff = true;

        public bool Failed
        {
            get
            {
                lock (gate)
                {
                    return ended && !established;
                }
            }
        }

        /// <summary>Marks the link as established unless it has already ended; returns whether it is.</summary>
        public bool MarkEstablished()
        {
            lock (gate)
            {
                established |= !ended;
                return established;
            }
        }

        public void OnMessageReceived(ClientConnection from, Message message, SendMode sendMode)
        {
            // A message proves the link is up, even before the connect wait has looked.
            lock (gate)
            {
                if (ended)
                {
                    message.Dispose();
                    return;
                }

                established = true;
                client.Enqueue(PendingEvent.Received(message, sendMode));
            }
        }

        public void OnDisconnected(ClientConnection from, Exception? error)
        {
            lock (gate)
            {
                if (ended)
                {
                    return;
                }

                ended = true;
                FailureReason = error;
                if (established)
                {
                    client.Enqueue(PendingEvent.Ended(error));
                }
            }
        }
    }
}
