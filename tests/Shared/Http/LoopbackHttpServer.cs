using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zentari.Tests.Support;

/// <summary>
/// A minimal HTTP/1.1 server on a free loopback port that answers every request with one fixed response
/// (or one chosen by the request line) and closes the connection, or accepts and never answers.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<string, byte[]> response;
    private readonly bool silent;
    private readonly List<TcpClient> held = [];
    private readonly List<string> requests = [];
    private readonly Task loop;

    private LoopbackHttpServer(Func<string, byte[]> response, bool silent)
    {
        this.response = response;
        this.silent = silent;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The request lines received, oldest first, such as "GET /x HTTP/1.1".</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (requests)
            {
                return [.. requests];
            }
        }
    }

    public string? LastRequestLine => Requests is [.., var last] ? last : null;

    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public static LoopbackHttpServer Answering(string statusLine, string body, string contentType = "application/json; charset=utf-8")
    {
        var fixedResponse = Response(statusLine, body, contentType);
        return new LoopbackHttpServer(_ => fixedResponse, silent: false);
    }

    /// <summary>Answers each request with 200 OK and the JSON body that <paramref name="body"/> gives for its request line.</summary>
    public static LoopbackHttpServer AnsweringBy(Func<string, string> body) =>
        new(requestLine => Response("HTTP/1.1 200 OK", body(requestLine), "application/json; charset=utf-8"), silent: false);

    /// <summary>A response without a length: the body runs until the connection closes.</summary>
    public static LoopbackHttpServer AnsweringWithoutLength(string body)
    {
        var head = "HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nConnection: close\r\n\r\n";
        byte[] fixedResponse = [.. Encoding.ASCII.GetBytes(head), .. Encoding.UTF8.GetBytes(body)];
        return new LoopbackHttpServer(_ => fixedResponse, silent: false);
    }

    public static LoopbackHttpServer NeverAnswering() => new(_ => [], silent: true);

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

        lock (held)
        {
            foreach (var client in held)
            {
                client.Dispose();
            }
        }

        stop.Dispose();
    }

    private static byte[] Response(string statusLine, string body, string contentType)
    {
        var content = Encoding.UTF8.GetBytes(body);
        var head = $"{statusLine}\r\nContent-Type: {contentType}\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. content];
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

            if (silent)
            {
                lock (held)
                {
                    held.Add(client);
                }

                continue;
            }

            // Each client on its own, so one that is slow to send its request holds up no other.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1024];
            try
            {
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0)
                    {
                        return;
                    }

                    head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                var requestLine = head.ToString()[..head.ToString().IndexOf("\r\n", StringComparison.Ordinal)];
                lock (requests)
                {
                    requests.Add(requestLine);
                }

                await stream.WriteAsync(response(requestLine), stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // The client went away, or the server stopped; nothing to answer.
            }
        }
    }
}
