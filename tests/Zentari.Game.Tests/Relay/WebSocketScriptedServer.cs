/*
 * Hosts a minimal Kestrel application on loopback whose one handler accepts a WebSocket and hands
 * it to the test. After StartAsync the test sends, closes or aborts through methods that first
 * wait for the accepted socket, and reads the client's frames from a channel that a read loop
 * fills. The handler has to stay pending while the socket is in use, because ASP.NET Core ends the
 * connection once it returns. It returns when the read loop ends or when the test aborts or
 * disposes the server. Waits for the client or for a frame give up after ten seconds.
 */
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

    public async Task SendAsync(params byte[][] frames)
    {
        var socket = await Client.WaitAsync(TimeSpan.FromSeconds(10));
        // Each array becomes one whole message. The sends are awaited one by one because a
        // WebSocket allows a single outstanding send.
        foreach (var frame in frames)
        {
            await socket.SendAsync(frame, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
        }
    }

    /// <summary>Sends one binary message in several pieces, as a large frame may arrive.</summary>
    public async Task SendInPiecesAsync(byte[] frame, int pieceBytes)
    {
        var socket = await Client.WaitAsync(TimeSpan.FromSeconds(10));
        // A 10-byte frame in pieces of 4 goes out from offsets 0, 4 and 8 with 4, 4 and 2 bytes,
        // and only the last ends the message, as 8 + 2 = 10. The piece size must be above zero for
        // the loop to advance, and an empty frame sends nothing.
        for (var at = 0; at < frame.Length; at += pieceBytes)
        {
            var count = Math.Min(pieceBytes, frame.Length - at);
            await socket.SendAsync(frame.AsMemory(at, count), WebSocketMessageType.Binary, endOfMessage: at + count == frame.Length, CancellationToken.None);
        }
    }

    public async Task CloseAsync()
    {
        var socket = await Client.WaitAsync(TimeSpan.FromSeconds(10));
        // Sends the closing frame without waiting for the client's; the read loop picks up the
        // answer.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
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

    private async Task ReadAsync(WebSocket socket)
    {
        // The pieces of a message are gathered in this one buffer, so a whole message has to fit
        // in 64 KiB.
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
                    // The running count is also the offset of the next piece: pieces of 3000 and
                    // 500 bytes give one entry of 3500.
                    count += result.Count;
                }
                while (!result.EndOfMessage);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // This state means that the client began the closing and still needs an
                    // answer. If CloseAsync came first, the socket is already closed here and
                    // nothing more is sent.
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    }

                    received.Writer.TryWrite((result.MessageType, []));
                    return;
                }

                // The bytes are copied because the next message overwrites the buffer.
                received.Writer.TryWrite((result.MessageType, buffer.AsSpan(0, count).ToArray()));
            }
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away.
        }
    }
}
