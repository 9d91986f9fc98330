using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Net.WebSockets;
using System.Threading.Channels;
using Zentari.Messaging;

namespace Zentari.Game.Relay;

/// <summary>
/// A WebSocket to the relay on its own background tasks: it connects in the background, writes
/// queued binary frames one at a time (a WebSocket takes one send at a time) and queues every
/// received frame, in arrival order, until the frame loop takes it. The ready state reads as the
/// browser's numbers: 0 connecting (also before <see cref="Connect"/>), 1 open, 2 closing, 3 closed.
/// </summary>
public sealed class WebSocketClientSocket : IDisposable
{
    /// <summary>Ready state: connecting, or not started yet.</summary>
    public const int Connecting = 0;

    /// <summary>Ready state: open, frames go both ways.</summary>
    public const int Open = 1;

    /// <summary>Ready state: the closing handshake is under way.</summary>
    public const int Closing = 2;

    /// <summary>Ready state: closed, or it never opened.</summary>
    public const int Closed = 3;

    /// <summary>The largest frame taken from the relay; a larger one ends the link instead of growing memory without bound.</summary>
    public const int MaxFrameBytes = 1 << 20;

    /// <summary>How often the socket pings the relay when nothing else asks for an answer.</summary>
    public static readonly TimeSpan DefaultKeepAliveInterval = TimeSpan.FromSeconds(5);

    /// <summary>How long a ping may go unanswered before the link is taken for dead.</summary>
    public static readonly TimeSpan DefaultKeepAliveTimeout = TimeSpan.FromSeconds(10);

    // Room for any game packet the relay forwards; longer frames (large room lists) grow the buffer.
    private const int FirstReceiveBytes = 2048;
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    private readonly ClientWebSocket socket = new();
    private readonly Lock framesGate = new();
    private readonly Queue<MessageBuffer> frames = new();
    private readonly Channel<OutgoingFrame> outgoing = Channel.CreateUnbounded<OutgoingFrame>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource abort = new();
    private int started;
    private int ended;
    private int finishing;
    private int disposed;
    private volatile bool opened;
    private volatile bool closeRequested;
    private Exception? failure;
    private readonly TimeProvider time;
    private long lastFrameAt;

    /// <summary>
    /// Creates a socket for a "ws://" or "wss://" URL; nothing is sent before <see cref="Connect"/>.
    /// Every <paramref name="keepAliveInterval"/> (default 5 s) the socket pings the relay; a relay
    /// that has not answered within <paramref name="keepAliveTimeout"/> (default 10 s) is taken
    /// for gone, so that a link that died without a word still ends. The time since the last frame
    /// is read from <paramref name="time"/> (default: the system's clock).
    /// </summary>
    public WebSocketClientSocket(Uri url, TimeSpan? keepAliveInterval = null, TimeSpan? keepAliveTimeout = null, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        lastFrameAt = this.time.GetTimestamp();
        ArgumentNullException.ThrowIfNull(url);
        if (!url.IsAbsoluteUri || (url.Scheme != "ws" && url.Scheme != "wss"))
        {
            throw new ArgumentException($"A WebSocket URL starts with ws:// or wss://, not \"{url}\".", nameof(url));
        }

        Url = url;
        socket.Options.KeepAliveInterval = keepAliveInterval ?? DefaultKeepAliveInterval;
        socket.Options.KeepAliveTimeout = keepAliveTimeout ?? DefaultKeepAliveTimeout;
    }

    /// <summary>
    /// Raised once, on a background thread, when the link has ended (closed by either side, failed,
    /// or never opened), just before <see cref="HasEnded"/> turns true.
    /// </summary>
    public event Action<WebSocketClientSocket>? Ended;

    /// <summary>The URL the socket connects to.</summary>
    public Uri Url { get; }

    /// <summary>The ready state: <see cref="Connecting"/>, <see cref="Open"/>, <see cref="Closing"/> or <see cref="Closed"/>.</summary>
    public int ReadyState
    {
        get
        {
            if (Volatile.Read(ref started) == 0)
            {
                return Connecting;
            }

            if (HasEnded)
            {
                return Closed;
            }

            // Closed only once the end has been reported: until then a handshake that failed still
            // reads as connecting and a link that went down as closing, so that whoever sees the
            // closed state also finds the reason.
            if (!opened)
            {
                return Connecting;
            }

            return socket.State == WebSocketState.Open && !closeRequested ? Open : Closing;
        }
    }

    /// <summary>Whether the socket reached the open state at some point.</summary>
    public bool WasOpen => opened;

    /// <summary>Whether the link is over; received frames may still be waiting in the queue.</summary>
    public bool HasEnded => Volatile.Read(ref ended) != 0;

    /// <summary>Why the link ended, or <see langword="null"/> while it lasts and after a close asked for on this side.</summary>
    public Exception? Failure => Volatile.Read(ref failure);

    /// <summary>Milliseconds since the last frame arrived (or since the socket was made, before the first).</summary>
    public long MillisecondsSinceLastFrame => (long)time.GetElapsedTime(Volatile.Read(ref lastFrameAt)).TotalMilliseconds;

    /// <summary>The number of received frames waiting to be taken.</summary>
    public int PendingFrames
    {
        get
        {
            lock (framesGate)
            {
                return frames.Count;
            }
        }
    }

    /// <summary>Starts the opening handshake in the background and returns at once. A socket connects only once.</summary>
    public void Connect()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            throw new InvalidOperationException("This WebSocket has already been used; create a new one to connect again.");
        }

        _ = Task.Run(RunAsync);
    }

    /// <summary>
    /// Queues a copy of <paramref name="frame"/> to go out as one binary frame, after every frame
    /// queued before it. Returns false when the socket is closing or closed.
    /// </summary>
    public bool Send(ReadOnlySpan<byte> frame)
    {
        if (closeRequested || HasEnded)
        {
            return false;
        }

        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(frame.Length, 1));
        frame.CopyTo(copy);
        if (outgoing.Writer.TryWrite(new OutgoingFrame(copy, frame.Length)))
        {
            return true;
        }

        ArrayPool<byte>.Shared.Return(copy);
        return false;
    }

    /// <summary>Takes the oldest received frame; the caller releases it. False when none is waiting.</summary>
    public bool TryTakeFrame([NotNullWhen(true)] out MessageBuffer? frame)
    {
        lock (framesGate)
        {
            return frames.TryDequeue(out frame);
        }
    }

    /// <summary>
    /// Starts closing: frames queued so far still go out, then the closing handshake runs in the
    /// background, bounded in time. Returns false when there was nothing to close.
    /// </summary>
    public bool Close()
    {
        if (closeRequested || HasEnded)
        {
            return false;
        }

        closeRequested = true;
        if (Volatile.Read(ref started) == 0)
        {
            // Never connected: nothing runs, so the end is reached here.
            Interlocked.Exchange(ref started, 1);
            Finish(null);
            return false;
        }

        outgoing.Writer.TryComplete();
        if (!opened)
        {
            abort.Cancel();
        }
        else
        {
            abort.CancelAfter(CloseTimeout);
        }

        return true;
    }

    /// <summary>
    /// Closes the socket and releases the frames received and not taken. A link that was open still
    /// puts out the frames queued before, within the closing handshake's bound, so that a leave sent
    /// just before reaches the relay.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        Close();
        if (!opened)
        {
            abort.Cancel();
        }

        lock (framesGate)
        {
            while (frames.TryDequeue(out var frame))
            {
                frame.Dispose();
            }
        }
    }

    private async Task RunAsync()
    {
        Exception? error = null;
        Task<Exception?>? sender = null;
        try
        {
            await socket.ConnectAsync(Url, abort.Token).ConfigureAwait(false);
            opened = true;
            sender = SendLoopAsync();
            error = await ReceiveLoopAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (closeRequested)
        {
            // Closed on this side before or during the handshake.
        }
        catch (Exception caught) when (caught is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException or System.Net.Http.HttpRequestException)
        {
            error = opened
                ? new RelayConnectionException($"The WebSocket to the relay at {Url} failed: {caught.Message}", caught)
                : new RelayConnectionException($"Could not open the WebSocket to the relay at {Url}: {caught.Message}", caught);
        }

        outgoing.Writer.TryComplete();
        if (sender is not null)
        {
            // The send loop ends when its queue is done or the socket is aborted; bound it anyway.
            abort.CancelAfter(CloseTimeout);

            // A failed send aborts the receive loop, so its reason is the one worth keeping.
            error = await sender.ConfigureAwait(false) ?? error;
        }

        socket.Abort();
        socket.Dispose();
        Finish(closeRequested ? null : error ?? new RelayConnectionException($"The WebSocket to the relay at {Url} ended."));
    }

    /// <summary>Queues received frames until the link ends; returns why it ended (null when closed on this side).</summary>
    private async Task<Exception?> ReceiveLoopAsync()
    {
        while (true)
        {
            var buffer = MessageBuffer.Create(FirstReceiveBytes);
            try
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                while (true)
                {
                    if (count == buffer.Capacity)
                    {
                        if (count >= MaxFrameBytes)
                        {
                            return new RelayConnectionException($"The relay at {Url} sent a frame larger than {MaxFrameBytes} bytes.");
                        }

                        var larger = MessageBuffer.Create(Math.Min(count * 2, MaxFrameBytes));
                        buffer.Buffer.AsSpan(0, count).CopyTo(larger.Buffer);
                        buffer.Dispose();
                        buffer = larger;
                    }

                    var room = Math.Min(buffer.Capacity, MaxFrameBytes) - count;
                    result = await socket.ReceiveAsync(buffer.Buffer.AsMemory(count, room), abort.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        return closeRequested
                            ? null
                            : new RelayConnectionException($"The relay at {Url} closed the WebSocket ({socket.CloseStatus?.ToString() ?? "no status"}).");
                    }

                    count += result.Count;
                    if (result.EndOfMessage)
                    {
                        break;
                    }
                }

                // Each relay message is one binary frame; empty frames and text frames carry none.
                if (count == 0 || result.MessageType != WebSocketMessageType.Binary)
                {
                    continue;
                }

                buffer.Count = count;
                Volatile.Write(ref lastFrameAt, time.GetTimestamp());
                lock (framesGate)
                {
                    // Nobody takes frames from a disposed socket; its closing handshake may still bring some.
                    if (Volatile.Read(ref disposed) != 0)
                    {
                        continue;
                    }

                    frames.Enqueue(buffer);
                }

                buffer = null;
            }
            finally
            {
                buffer?.Dispose();
            }
        }
    }

    /// <summary>Writes queued frames until the queue is done, then starts the closing handshake; returns a send failure, if any.</summary>
    private async Task<Exception?> SendLoopAsync()
    {
        Exception? error = null;
        try
        {
            await foreach (var frame in outgoing.Reader.ReadAllAsync(abort.Token).ConfigureAwait(false))
            {
                try
                {
                    await socket.SendAsync(frame.Buffer.AsMemory(0, frame.Length), WebSocketMessageType.Binary, endOfMessage: true, abort.Token).ConfigureAwait(false);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(frame.Buffer);
                }
            }

            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, abort.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // Aborted: the receive loop reports why.
        }
        catch (Exception caught) when (caught is WebSocketException or ObjectDisposedException or IOException)
        {
            error = closeRequested ? null : new RelayConnectionException($"Could not send to the relay at {Url}: {caught.Message}", caught);

            // Wake the receive loop, which would otherwise wait for a frame that may never come.
            abort.Cancel();
        }
        finally
        {
            while (outgoing.Reader.TryRead(out var left))
            {
                ArrayPool<byte>.Shared.Return(left.Buffer);
            }
        }

        return error;
    }

    private void Finish(Exception? error)
    {
        if (Interlocked.Exchange(ref finishing, 1) != 0)
        {
            return;
        }

        // Listeners hear of the end before the state reads closed, so that whoever watches the
        // state (a blocking connect) finds the reason already reported.
        Volatile.Write(ref failure, error);
        Ended?.Invoke(this);
        Volatile.Write(ref ended, 1);
    }

    private readonly record struct OutgoingFrame(byte[] Buffer, int Length);
}
