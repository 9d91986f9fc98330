using System.Net;
using System.Net.WebSockets;
using Zentari.Messaging;

namespace Zentari.RelayServer.Tests.Support;

/// <summary>A custom relay-client connection over a WebSocket: one binary frame per relay message.</summary>
internal sealed class TestWebSocketConnection(Uri uri) : ClientConnection, IDisposable
{
    private static readonly IPEndPoint Placeholder = new(new IPAddress(1), 1);
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private volatile bool _started;

    public override ConnectionState ConnectionState => !_started ? ConnectionState.Connecting : _socket.State switch
    {
        WebSocketState.None or WebSocketState.Connecting => ConnectionState.Connecting,
        WebSocketState.Open => ConnectionState.Connected,
        WebSocketState.CloseSent or WebSocketState.CloseReceived => ConnectionState.Disconnecting,
        _ => ConnectionState.Disconnected,
    };

    public override IReadOnlyList<IPEndPoint> RemoteEndPoints => [Placeholder];

    public override void Connect()
    {
        _started = true;
        _ = RunAsync();
    }

    public override bool SendMessageReliable(MessageBuffer message)
    {
        var frame = message.Span.ToArray();
        _sendLock.Wait();
        try
        {
            _socket.SendAsync(frame, WebSocketMessageType.Binary, true, _stop.Token).GetAwaiter().GetResult();
            return true;
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
        finally
        {
            _sendLock.Release();
        }
    }

    public override bool SendMessageUnreliable(MessageBuffer message) => SendMessageReliable(message);

    public override bool Disconnect()
    {
        _stop.Cancel();
        _socket.Abort();
        HandleDisconnection();
        return true;
    }

    public override IPEndPoint GetRemoteEndPoint(string name) => Placeholder;

    public void Dispose()
    {
        Disconnect();
        _socket.Dispose();
    }

    private async Task RunAsync()
    {
        Exception? failure = null;
        try
        {
            await _socket.ConnectAsync(uri, _stop.Token);
            var buffer = new byte[64 * 1024];
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await _socket.ReceiveAsync(buffer.AsMemory(count), _stop.Token);
                    count += result.Count;
                }
                while (!result.EndOfMessage);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    failure = new RelayConnectionException("The relay closed the WebSocket.");
                    break;
                }

                HandleMessageReceived(buffer.AsSpan(0, count), SendMode.Reliable);
            }
        }
        catch (Exception error)
        {
            failure = error;
        }

        HandleDisconnection(failure);
    }
}
