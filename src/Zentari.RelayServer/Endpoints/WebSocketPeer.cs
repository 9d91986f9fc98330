using System.Net.WebSockets;
using System.Threading.Channels;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// A game connected over WebSocket. Each relay message is one binary frame. Sends are queued and
/// written by one loop, since a WebSocket takes one send at a time; a peer whose queue overflows
/// is too slow to keep up and is disconnected rather than letting memory grow.
/// </summary>
internal sealed class WebSocketPeer : RelayPeer
{
    private readonly WebSocket _socket;
    private readonly Channel<byte[]> _outgoing;
    private readonly CancellationTokenSource _closing = new();

    public WebSocketPeer(WebSocket socket, string remote, int queueLimit)
        : base($"ws {remote}")
    {
        _socket = socket;
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(queueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    }

    public CancellationToken Closing => _closing.Token;

    public override void Send(ReadOnlySpan<byte> encoded, SendMode mode)
    {
        if (!_outgoing.Writer.TryWrite(encoded.ToArray()))
        {
            // Closing wakes the receive loop, which reports to the core; never on this thread,
            // which may hold a send gate.
            ThreadPool.UnsafeQueueUserWorkItem(static peer => peer.Close(), this, preferLocal: false);
        }
    }

    public override void Close()
    {
        _outgoing.Writer.TryComplete();
        _closing.Cancel();
    }

    /// <summary>Writes queued messages until the peer closes.</summary>
    public async Task RunSenderAsync()
    {
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync(_closing.Token).ConfigureAwait(false))
            {
                await _socket.SendAsync(frame, WebSocketMessageType.Binary, endOfMessage: true, _closing.Token).ConfigureAwait(false);
            }
        }
        catch (Exception error) when (error is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // The link is gone; the receive loop reports the end.
        }
    }
}
