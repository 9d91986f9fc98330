using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// A game connected over WebSocket. Each relay message is one binary frame. Sends are queued and
/// written by one loop, since a WebSocket takes one send at a time; a peer whose queue overflows,
/// in messages or in bytes, is too slow to keep up and is disconnected rather than letting memory
/// grow. Queued frames live in rented arrays, returned once written or dropped, or in arrays shared
/// with other peers (room lists), which are only let go.
/// </summary>
internal sealed class WebSocketPeer : RelayPeer
{
    private readonly WebSocket socket;
    private readonly Channel<Frame> outgoing;
    private readonly CancellationTokenSource closing = new();
    private readonly ILogger log;
    private readonly int queueLimit;
    private readonly long byteLimit;
    private long queuedBytes;
    private int overflowed;

    public WebSocketPeer(WebSocket socket, string remote, int queueLimit, long byteLimit, ILogger log)
        : base($"ws {remote}")
    {
        this.socket = socket;
        this.log = log;
        this.queueLimit = queueLimit;
        this.byteLimit = byteLimit;
        outgoing = Channel.CreateBounded<Frame>(new BoundedChannelOptions(queueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    }

    public CancellationToken Closing => closing.Token;

    /// <summary>Called once the peer is let go for not keeping up, for the metrics.</summary>
    public Action? DroppedAsSlow { get; init; }

    public override long QueuedBytes => Interlocked.Read(ref queuedBytes);

    public override void Send(ReadOnlySpan<byte> encoded, SendMode mode)
    {
        if (Interlocked.Add(ref queuedBytes, encoded.Length) > byteLimit)
        {
            Interlocked.Add(ref queuedBytes, -encoded.Length);
            Overflow();
            return;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(encoded.Length);
        encoded.CopyTo(buffer);
        Enqueue(new Frame(buffer, encoded.Length, Pooled: true));
    }

    /// <summary>Queues the shared array itself: many peers sent the same room list hold one copy between them.</summary>
    public override void SendShared(byte[] encoded, SendMode mode)
    {
        if (Interlocked.Add(ref queuedBytes, encoded.Length) > byteLimit)
        {
            Interlocked.Add(ref queuedBytes, -encoded.Length);
            Overflow();
            return;
        }

        Enqueue(new Frame(encoded, encoded.Length, Pooled: false));
    }

    private void Enqueue(Frame frame)
    {
        if (!outgoing.Writer.TryWrite(frame))
        {
            Interlocked.Add(ref queuedBytes, -frame.Length);
            frame.Release();
            Overflow();
        }
    }

    public override void Close()
    {
        outgoing.Writer.TryComplete();
        closing.Cancel();
    }

    private void Overflow()
    {
        if (Interlocked.Exchange(ref overflowed, 1) == 0 && !closing.IsCancellationRequested)
        {
            // Closing wakes the receive loop, which reports to the core; never on this thread,
            // which may hold a send gate.
            ThreadPool.UnsafeQueueUserWorkItem(static peer => peer.CloseAsTooSlow(), this, preferLocal: false);
        }
    }

    private void CloseAsTooSlow()
    {
        DroppedAsSlow?.Invoke();
        RelayLog.TooSlow(log, this, $"{outgoing.Reader.Count} of at most {queueLimit} messages, {QueuedBytes} of at most {byteLimit} bytes");
        Close();
    }

    /// <summary>Writes queued messages until the peer closes.</summary>
    public async Task RunSenderAsync()
    {
        try
        {
            await foreach (var frame in outgoing.Reader.ReadAllAsync(closing.Token).ConfigureAwait(false))
            {
                try
                {
                    await socket.SendAsync(frame.Buffer.AsMemory(0, frame.Length), WebSocketMessageType.Binary, endOfMessage: true, closing.Token).ConfigureAwait(false);
                }
                finally
                {
                    Interlocked.Add(ref queuedBytes, -frame.Length);
                    frame.Release();
                }
            }
        }
        catch (Exception error) when (error is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // The link is gone; the receive loop reports the end.
        }
        finally
        {
            // Frames still queued (or queued later, before the queue completes) go back to the pool.
            outgoing.Writer.TryComplete();
            while (outgoing.Reader.TryRead(out var left))
            {
                Interlocked.Add(ref queuedBytes, -left.Length);
                left.Release();
            }
        }
    }

    /// <summary>One queued message: a rented copy, returned once written or dropped, or a shared array that is only let go.</summary>
    private readonly record struct Frame(byte[] Buffer, int Length, bool Pooled)
    {
        public void Release()
        {
            if (Pooled)
            {
                ArrayPool<byte>.Shared.Return(Buffer);
            }
        }
    }
}
