using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// A WebSocket server on a free loopback port that a test drives frame by frame: it accepts one
/// client, records the request's path and sub-protocols, collects every frame the client sends
/// and sends whatever the test tells it to.
/// </summary>
internal sealed class WebSocketScriptedServer : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Completed by the first accepted client and left unchanged by a later one. Continuations run
    /// asynchronously, so a waiting test does not carry on inside the request handler.
    /// </summary>
    private readonly TaskCompletionSource<WebSocket> accepted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Lets the handler return while its read loop is still waiting for a frame.
    /// </summary>
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Keeps frames that arrive before the test asks for them. The writer is not completed when the
    /// client leaves, so a read with nothing queued ends by timeout.
    /// </summary>
    private readonly Channel<(WebSocketMessageType Type, byte[] Bytes)> received = Channel.CreateUnbounded<(WebSocketMessageType, byte[])>();

    private WebSocketScriptedServer(WebApplication app) => this.app = app;

    public int Port { get; private set; }

    public string? RequestPath { get; private set; }

    public IReadOnlyList<string> RequestedProtocols { get; private set; } = [];

    public static async Task<WebSocketScriptedServer> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new WebSocketScriptedServer(app);
        // The middleware must come before the handler, which relies on it to recognise a WebSocket
        // request.
        app.UseWebSockets();
        app.Run(server.HandleAsync);
        await app.StartAsync();
        // Listening on port 0 makes the system choose, so the real port can be read from the
        // server only after the start.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        server.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>The accepted client's socket, once it has connected.</summary>
    public Task<WebSocket> Client => accepted.Task;

    /// <summary>
    /// Sends the frames; false when the client closed or cut the connection before all were out
    /// (a client may well end its side in the middle of a send, and a test then looks at what the
    /// client did, not at this server's send).
    /// </summary>
    public async Task<bool> SendAsync(params byte[][] frames)
    {
        var socket = await Client.WaitAsync(TimeSpan.FromSeconds(10));
        foreach (var frame in frames)
        {
            if (!await TrySendAsync(socket, frame, endOfMessage: true))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Sends one binary message in several pieces, as a large frame may arrive; false when the client went away first.</summary>
    public async Task<bool> SendInPiecesAsync(byte[] frame, int pieceBytes)
    {
        var socket = await Client.WaitAsync(TimeSpan.FromSeconds(10));
        for (var at = 0; at < frame.Length; at += pieceBytes)
        {
            var count = Math.Min(pieceBytes, frame.Length - at);
            if (!await TrySendAsync(socket, frame.AsMemory(at, count), endOfMessage: at + count == frame.Length))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Starts the closing handshake; false when the client had already gone.</summary>
    public async Task<bool> CloseAsync()
    {
        var socket = await Client.WaitAsync(TimeSpan.FromSeconds(10));
        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
            return true;
        }
        catch (Exception error) when (IsClientGone(error))
        {
            return false;
        }
    }

    /// <summary>Cuts the connection without a closing handshake.</summary>
    public async Task AbortAsync()
    {
        var socket = await Client.WaitAsync(TimeSpan.FromSeconds(10));
        socket.Abort();
        released.TrySetResult();
    }

    /// <summary>The next frame the client sent.</summary>
    public async Task<(WebSocketMessageType Type, byte[] Bytes)> ReceiveAsync()
        => await received.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

    public async ValueTask DisposeAsync()
    {
        // Comes before the stop, because stopping waits for running requests and a handler still
        // held by an open client would delay it.
        released.TrySetResult();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        // Both request details are stored before the socket is published, so a test that has
        // awaited Client can read them.
        RequestPath = context.Request.Path.Value;
        RequestedProtocols = [.. context.WebSockets.WebSocketRequestedProtocols];
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        accepted.TrySetResult(socket);
        var reading = ReadAsync(socket);
        await Task.WhenAny(reading, released.Task);
    }

    private static bool IsClientGone(Exception error) =>
        error is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException;

    private static async Task<bool> TrySendAsync(WebSocket socket, ReadOnlyMemory<byte> bytes, bool endOfMessage)
    {
        try
        {
            await socket.SendAsync(bytes, WebSocketMessageType.Binary, endOfMessage, CancellationToken.None);
            return true;
        }
        catch (Exception error) when (IsClientGone(error))
        {
            return false;
        }
    }

    private async Task ReadAsync(WebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                    count += result.Count;
                }
                while (!result.EndOfMessage);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    }

                    received.Writer.TryWrite((result.MessageType, []));
                    return;
                }

                received.Writer.TryWrite((result.MessageType, buffer.AsSpan(0, count).ToArray()));
            }
        }
        catch (Exception error) when (IsClientGone(error))
        {
            // The client went away, also in the middle of the closing handshake.
        }
    }
}
