using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Zentari.Game.Relay;
using Zentari.RelayServer;

namespace Zentari.Game.Tests.Relay;

public sealed partial class WebSocketClientSocketTests
{
    [Fact]
    public async Task ALinkThatGoesSilentEndsWithAReasonOnceItsPingsGoUnanswered()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        try
        {
            var server = Task.Run(() => AcceptAndFallSilentAsync(listener));
            using var socket = new WebSocketClientSocket(new Uri($"ws://127.0.0.1:{port}"), TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(500));

            socket.Connect();

            Waiting.Until(() => socket.WasOpen, TimeSpan.FromSeconds(20), "The handshake", () => $"state {socket.ReadyState}, failure {socket.Failure?.Message}");
            Waiting.Until(() => socket.HasEnded, TimeSpan.FromSeconds(20), "Noticing the relay that stopped answering", () => $"state {socket.ReadyState}, {socket.MillisecondsSinceLastFrame} ms since the last frame");
            Assert.NotNull(socket.Failure);
            Assert.Equal(WebSocketClientSocket.Closed, socket.ReadyState);
            listener.Stop();
            await server.WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public async Task TheRelayAnswersPingsSoAQuietLinkStaysOpen()
    {
        await using var relay = new RelayServerHost(new RelayServerOptions { BindAddress = "127.0.0.1", Port = 0, Password = "pings", AuthenticationTimeoutSeconds = 60 });
        await relay.StartAsync();
        // The answer limit is generous, so that a busy machine's late pong is not taken for silence; the link
        // is watched for longer than that limit, so a relay that never answered would have ended it.
        var answerLimit = TimeSpan.FromSeconds(3);
        using var socket = new WebSocketClientSocket(new Uri($"ws://127.0.0.1:{relay.Port}"), TimeSpan.FromMilliseconds(200), answerLimit);

        socket.Connect();
        Waiting.Until(() => socket.WasOpen, TimeSpan.FromSeconds(20), "The handshake", () => $"state {socket.ReadyState}, failure {socket.Failure?.Message}");

        // About twenty pings, while the relay waits for a password that never comes (its time-out is far longer).
        await Task.Delay(answerLimit + TimeSpan.FromSeconds(1));

        Assert.False(socket.HasEnded, $"the link ended: {socket.Failure?.Message}");
        Assert.Equal(WebSocketClientSocket.Open, socket.ReadyState);
    }

    /// <summary>Completes one WebSocket handshake by hand, then reads and answers nothing, as a relay on a dead link would.</summary>
    private static async Task AcceptAndFallSilentAsync(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var request = new StringBuilder();
        var buffer = new byte[1];
        // Reads one byte at a time to stop exactly at the blank line that ends the request
        // headers. A read of 0 means the client hung up, and also ends the loop.
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer) == 1)
        {
            request.Append((char)buffer[0]);
        }

        var key = KeyHeader().Match(request.ToString()).Groups[1].Value.Trim();

        // The WebSocket handshake itself is defined with SHA-1.
#pragma warning disable CA5350
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
#pragma warning restore CA5350
        // The client accepts the upgrade only if this value matches the hash of the key it sent.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
        var sink = new byte[4096];
        try
        {
            // Reading on keeps the TCP connection open and drained, so only the missing pong
            // answers can reveal the silence.
            while (await stream.ReadAsync(sink) > 0)
            {
            }
        }
        catch (IOException)
        {
            // The client gave up on the link: what the test waits for.
        }
    }

    /// <summary>
    /// In .NET "." also matches a carriage return, so the group holds the leading space and a
    /// trailing "\r", which the caller trims.
    /// </summary>
    [GeneratedRegex("^Sec-WebSocket-Key:(.+)$", RegexOptions.IgnoreCase | RegexOptions.Multiline)]
    private static partial Regex KeyHeader();
}
