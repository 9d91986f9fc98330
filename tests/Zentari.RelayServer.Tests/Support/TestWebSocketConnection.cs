/*
 * Carries relay messages for a test client over a WebSocket instead of UDP. Connect starts a
 * background loop that performs the handshake, then hands each complete message to the base class.
 * Sends run on the caller's thread and block until the socket takes the frame. One cancellation
 * source stops both directions, and the loop's end is reported through HandleDisconnection.
 */
using System.Net;
using System.Net.WebSockets;
using Zentari.Messaging;

namespace Zentari.RelayServer.Tests.Support;

/// <summary>A custom relay-client connection over a WebSocket: one binary frame per relay message.</summary>
internal sealed class TestWebSocketConnection(Uri uri) : ClientConnection, IDisposable
{
    private static readonly IPEndPoint Placeholder = new(new IPAddress(1), 1);
    private readonly ClientWebSocket socket = new();
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private volatile bool started;

    public override ConnectionState ConnectionState => !started ? ConnectionState.Connecting : socket.State switch
    {
        WebSocketState.None or WebSocketState.Connecting => ConnectionState.Connecting,
        WebSocketState.Open => ConnectionState.Connected,
        WebSocketState.CloseSent or WebSocketState.CloseReceived => ConnectionState.Disconnecting,
        _ => ConnectionState.Disconnected,
    };

    public override IReadOnlyList<IPEndPoint> RemoteEndPoints => [Placeholder];

    public override void Connect()
    {
        started = true;
        // The task is not awaited, so Connect returns before the handshake ends; RunAsync catches
        // its own exceptions and passes them to HandleDisconnection.
        _ = RunAsync();
    }

    public override bool SendMessageReliable(MessageBuffer message)
    {
        var frame = message.Span.ToArray();
        // ClientWebSocket allows one outstanding send at a time. The wait sits outside the try so
        // that the finally releases only a lock that was taken.
        sendLock.Wait();
        try
        {
            socket.SendAsync(frame, WebSocketMessageType.Binary, true, stop.Token).GetAwaiter().GetResult();
            return true;
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>
    /// A WebSocket has only ordered, reliable delivery, so both modes share one path and received
    /// messages are reported as Reliable.
    /// </summary>
    public override bool SendMessageUnreliable(MessageBuffer message) => SendMessageReliable(message);

    public override bool Disconnect()
    {
        // Cancelling ends a pending connect or receive in RunAsync, and makes a blocked send
        // return false.
        stop.Cancel();
        socket.Abort();
        HandleDisconnection();
        return true;
    }

    public override IPEndPoint GetRemoteEndPoint(string name) => Placeholder;

    public void Dispose()
    {
        Disconnect();
        socket.Dispose();
    }

    private async Task RunAsync()
    {
        Exception? failure = null;
        try
        {
            await socket.ConnectAsync(uri, stop.Token);
            var buffer = new byte[64 * 1024];
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // A message may come in pieces, each appended after the last: 4096 then 100
                    // bytes give one message of 4196.
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), stop.Token);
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
