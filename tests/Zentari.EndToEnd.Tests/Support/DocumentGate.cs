using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zentari.EndToEnd.Tests.Support;

/// <summary>
/// A stand-in address for a relay's game-info document that holds each game's requests until the
/// test lets that game go, then passes them on to the relay and its answers back unchanged. A game
/// can so be started (the slow part of its way into a room) ahead of its turn: it asks for the
/// document, and the relay answers it as things stand when its turn comes.
/// </summary>
internal sealed class DocumentGate : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Lock sync = new();
    private readonly HashSet<int> open = [];
    private readonly Dictionary<int, List<HeldRequest>> held = [];
    private readonly HttpClient relay = new();
    private readonly string relayUrl;
    private readonly Task loop;

    public DocumentGate(int relayPort)
    {
        relayUrl = $"http://127.0.0.1:{relayPort.ToString(CultureInfo.InvariantCulture)}";
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The document's address for game <paramref name="game"/>: the relay's path after a prefix naming the game.</summary>
    public string Url(int game, string path) => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/game{game.ToString(CultureInfo.InvariantCulture)}{path}";

    /// <summary>Lets game <paramref name="game"/>'s requests through, those held and every later one.</summary>
    public void Open(int game) => Let(game, through: true, open: true);

    /// <summary>
    /// Closes game <paramref name="game"/>'s held requests unanswered and passes none of them on,
    /// as for a game stopped before its turn: the relay would count a player sent to it who never
    /// comes.
    /// </summary>
    public void Drop(int game) => Let(game, through: false, open: false);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The accept loop ends with the listener.
        }

        relay.Dispose();
        stop.Dispose();
    }

    private void Let(int game, bool through, bool open)
    {
        lock (sync)
        {
            if (open)
            {
                this.open.Add(game);
            }

            if (held.Remove(game, out var requests))
            {
                foreach (var request in requests)
                {
                    request.Let.TrySetResult(through);
                }
            }
        }
    }

    /// <summary>Holds a request of <paramref name="game"/> until it is let through (true) or dropped; null when the gate is open.</summary>
    private Task<bool>? Hold(int game)
    {
        lock (sync)
        {
            if (open.Contains(game))
            {
                return null;
            }

            var request = new HeldRequest();
            if (!held.TryGetValue(game, out var requests))
            {
                held[game] = requests = [];
            }

            requests.Add(request);
            return request.Let.Task;
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                var head = new StringBuilder();
                var buffer = new byte[1024];
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0)
                    {
                        return;
                    }

                    head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                // "GET /game7/uc?export=... HTTP/1.1": game 7 asks for the relay's "/uc?export=...".
                var target = head.ToString().Split(' ', 3)[1];
                var slash = target.IndexOf('/', 1);
                if (!target.StartsWith("/game", StringComparison.Ordinal) || slash < 0 || !int.TryParse(target.AsSpan(5, slash - 5), CultureInfo.InvariantCulture, out var game))
                {
                    await stream.WriteAsync(Response(HttpStatusCode.NotFound, "no game named in the path"u8.ToArray()), stop.Token);
                    return;
                }

                if (Hold(game) is { } waiting && !await waiting.WaitAsync(stop.Token))
                {
                    return;
                }

                using var answer = await relay.GetAsync(new Uri(relayUrl + target[slash..]), stop.Token);
                var body = await answer.Content.ReadAsByteArrayAsync(stop.Token);
                await stream.WriteAsync(Response(answer.StatusCode, body), stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException or HttpRequestException)
            {
                // The game or the relay went away, or the gate stopped: nothing to pass on.
            }
        }
    }

    private sealed class HeldRequest
    {
        public TaskCompletionSource<bool> Let { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private static byte[] Response(HttpStatusCode status, byte[] body)
    {
        var head = FormattableString.Invariant($"HTTP/1.1 {(int)status} {status}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }
}
