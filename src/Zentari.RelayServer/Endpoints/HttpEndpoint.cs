using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// The TCP side: the WebSocket endpoint at <c>/</c>, <c>GET</c> and <c>HEAD /healthz</c> for operators and, when
/// configured, the game-info document at <c>GET /uc?export=download&amp;id=ID</c>. Everything else
/// is 404 (the metrics at <c>/metrics</c> are served in front of this).
/// </summary>
internal sealed class HttpEndpoint(RelayCore core, RelayServerOptions options, Func<string?, string?, System.Net.IPAddress?, string?> gameInfoJson, Func<bool> running, ILogger log)
{
    /// <summary>Why the relay runs degraded (still serving its rooms), or null when it does not.</summary>
    public Func<string?>? Degraded { get; init; }

    public async Task HandleAsync(HttpContext context)
    {
        if (context.WebSockets.IsWebSocketRequest)
        {
            if (context.Request.Path != "/")
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            await RunWebSocketAsync(context).ConfigureAwait(false);
            return;
        }

        if (HttpMethods.IsGet(context.Request.Method) && context.Request.Path == "/uc")
        {
            await ServeGameInfoAsync(context).ConfigureAwait(false);
            return;
        }

        if ((HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)) && context.Request.Path == "/healthz")
        {
            await ServeHealthAsync(context).ConfigureAwait(false);
            return;
        }

        context.Response.StatusCode = StatusCodes.Status404NotFound;
    }

    private async Task ServeGameInfoAsync(HttpContext context)
    {
        var query = context.Request.Query;
        if (query["export"] != "download" || query["id"] != options.GameInfoId)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // A fleet's relays name the one chosen for this player's region, or for its join code.
        var json = gameInfoJson(query["region"].FirstOrDefault(), query["code"].FirstOrDefault(), context.Connection.RemoteIpAddress);
        if (json is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(json, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>200 while both endpoints run (saying "degraded" when the fleet directory is away), 503 once either has stopped.</summary>
    private async Task ServeHealthAsync(HttpContext context)
    {
        var healthy = running();
        context.Response.StatusCode = healthy ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        if (HttpMethods.IsHead(context.Request.Method))
        {
            // A health check that asks with HEAD gets the status alone.
            return;
        }

        var degraded = healthy ? Degraded?.Invoke() : null;
        var text = !healthy ? "stopping\n" : degraded is null ? "ok\n" : $"degraded: {degraded}\n";
        await context.Response.WriteAsync(text, context.RequestAborted).ConfigureAwait(false);
    }

    private async Task RunWebSocketAsync(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        var remote = $"{address}:{context.Connection.RemotePort}";
        if (core.TryReserve(address) is { } refusal)
        {
            core.ConnectionRefused($"ws {remote}", refusal);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }

        WebSocket socket;
        try
        {
            socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        }
        catch
        {
            core.CancelReservation(address);
            throw;
        }

        using var accepted = socket;
        var peer = new WebSocketPeer(socket, remote, options.WebSocketSendQueueLimit, options.MaxQueuedBytesPerPeer, log)
        {
            Address = address,
            DroppedAsSlow = core.Counters.SlowPeerDropped,
        };
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(peer.Closing, context.RequestAborted);
        var sender = peer.RunSenderAsync();
        core.PeerConnected(peer);
        try
        {
            await ReceiveAsync(socket, peer, stop.Token).ConfigureAwait(false);
        }
        catch (Exception error) when (error is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // A closed or broken link ends the peer like a clean close.
        }
        finally
        {
            core.PeerDisconnected(peer);
            peer.Close();
            await sender.ConfigureAwait(false);
            await CloseQuietlyAsync(socket).ConfigureAwait(false);
        }
    }

    private async Task ReceiveAsync(WebSocket socket, WebSocketPeer peer, CancellationToken stop)
    {
        // One byte over the limit tells an oversized frame apart; the core drops it by size.
        var buffer = new byte[options.MaxMessageBytes + 1];
        while (socket.State == WebSocketState.Open)
        {
            var count = 0;
            var oversized = false;
            ValueWebSocketReceiveResult result;
            do
            {
                if (count == buffer.Length)
                {
                    oversized = true;
                    count = 0;
                }

                result = await socket.ReceiveAsync(buffer.AsMemory(count), stop).ConfigureAwait(false);
                count += result.Count;
            }
            while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }

            if (result.MessageType != WebSocketMessageType.Binary)
            {
                continue;
            }

            core.MessageReceived(peer, buffer, 0, oversized ? buffer.Length : count, SendMode.Reliable);
        }
    }

    private static async Task CloseQuietlyAsync(WebSocket socket)
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception error) when (error is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // Nothing more to say to a peer that is already gone.
        }
    }
}
