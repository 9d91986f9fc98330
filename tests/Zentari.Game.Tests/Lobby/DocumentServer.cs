/*
 * Lets download code run against a real socket with a response fixed in advance. The constructor
 * starts the listener and the accept loop, which hands each connection to Serve on a task of its
 * own. Serve records the request line, reads past the headers, then writes the prepared bytes or
 * parks the connection in held. The lists requests and held are shared between those tasks and the
 * test's thread, so each is touched only under its own lock. Dispose ends the loop first and then
 * closes the parked connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zentari.Game.Tests.Lobby;

/// <summary>
/// A small HTTP/1.1 server on a free loopback port standing in for the file host: it answers
/// every request with one status line and body and closes, or accepts and never answers.
/// </summary>
internal sealed class DocumentServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port, so parallel tests do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly byte[] response;
    private readonly bool silent;
    private readonly List<TcpClient> held = [];
    private readonly Task loop;
    private readonly List<string> requests = [];

    private DocumentServer(string statusLine, string body, bool silent)
    {
        var content = Encoding.UTF8.GetBytes(body);
        // Content-Length counts UTF-8 bytes, not characters: a body of "é" is announced as 2. A
        // wrong count would make the client cut the body short or wait for more.
        response = [.. Encoding.ASCII.GetBytes($"{statusLine}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n"), .. content];
        this.silent = silent;
        // The real port is known only after Start; before it the endpoint still says 0.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The address prefix of a document on this server; the id follows it.</summary>
    public string StartUrl => $"http://127.0.0.1:{Port}/uc?export=download&id=";

    /// <summary>The request lines received, such as "GET /uc?export=download&amp;id=x HTTP/1.1".</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (requests)
            {
                // A copy, so that a caller can enumerate it while Serve adds further requests.
                return [.. requests];
            }
        }
    }

    public static DocumentServer Answering(string body, string statusLine = "HTTP/1.1 200 OK") => new(statusLine, body, silent: false);

    public static DocumentServer NeverAnswering() => new("HTTP/1.1 200 OK", string.Empty, silent: true);

    public void Dispose()
    {
        // Cancelling wakes the pending accept and any pending reads. The wait for the loop is
        // bounded, so a stuck loop cannot hang the test run.
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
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

            // Not awaited, so that one slow connection does not keep the next from being accepted;
            // Serve handles its own socket errors.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            // leaveOpen matters because the reader is disposed on return, and in silent mode the
            // connection must outlive this method.
            using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            var first = await reader.ReadLineAsync(stop.Token);
            lock (requests)
            {
                requests.Add(first ?? string.Empty);
            }

            // Stops at the blank line after the headers, or at null if the client hangs up.
            // Closing a socket with unread input can reset the connection and lose the response.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token)))
            {
            }

            if (silent)
            {
                lock (held)
                {
                    // The list keeps the connection referenced and open, so the client sees
                    // silence rather than a close.
                    held.Add(client);
                }

                return;
            }

            await stream.WriteAsync(response, stop.Token);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            client.Dispose();
        }
    }
}
