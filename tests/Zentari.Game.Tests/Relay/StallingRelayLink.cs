using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// A loopback stand-in for the network between games and a relay: one port number that forwards
/// UDP datagrams and TCP (WebSocket) streams to the relay's port, and that can fall silent for a
/// while. During a stall UDP datagrams are lost both ways, as on a Wi-Fi hiccup, and TCP bytes
/// wait, as behind a frozen relay; afterwards traffic flows again.
/// </summary>
internal sealed class StallingRelayLink : IDisposable
{
    private readonly IPEndPoint relay;
    private readonly Socket front;
    private readonly TcpListener listener;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> upstreams = new();
    private readonly ConcurrentBag<IDisposable> streams = [];
    private readonly CancellationTokenSource stop = new();
    private long stalledUntil;

    public StallingRelayLink(int relayPort)
    {
        relay = new IPEndPoint(IPAddress.Loopback, relayPort);

        // One number for both: bind UDP on a free port and take TCP on the same one, trying again
        // with another free port when TCP's is taken.
        for (var attempt = 0; ; attempt++)
        {
            var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var port = ((IPEndPoint)udp.LocalEndPoint!).Port;
            var tcp = new TcpListener(IPAddress.Loopback, port);
            try
            {
                tcp.Start();
                front = udp;
                listener = tcp;
                Port = port;
                break;
            }
            catch (SocketException) when (attempt < 20)
            {
                udp.Dispose();
            }
        }

        _ = Task.Run(ReceiveFromGamesAsync);
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>The port games reach the relay at, on UDP and on TCP.</summary>
    public int Port { get; }

    public bool Stalled => Environment.TickCount64 < Interlocked.Read(ref stalledUntil);

    /// <summary>Falls silent for <paramref name="duration"/> from now.</summary>
    public void Stall(TimeSpan duration) => Interlocked.Exchange(ref stalledUntil, Environment.TickCount64 + (long)duration.TotalMilliseconds);

    public void Dispose()
    {
        stop.Cancel();
        front.Dispose();
        listener.Stop();
        foreach (var upstream in upstreams.Values)
        {
            upstream.Dispose();
        }

        foreach (var stream in streams)
        {
            stream.Dispose();
        }
    }

    private async Task ReceiveFromGamesAsync()
    {
        var buffer = new byte[64 * 1024];
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await front.ReceiveFromAsync(buffer, new IPEndPoint(IPAddress.Any, 0), stop.Token);
            }
            catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // An ICMP answer to an earlier datagram; the socket goes on.
                continue;
            }

            var game = (IPEndPoint)received.RemoteEndPoint;
            var upstream = upstreams.GetOrAdd(game, Open);
            if (!Stalled)
            {
                await upstream.SendToAsync(buffer.AsMemory(0, received.ReceivedBytes), relay);
            }
        }
    }

    private Socket Open(IPEndPoint game)
    {
        var upstream = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        upstream.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Task.Run(async () =>
        {
            var buffer = new byte[64 * 1024];
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    var count = await upstream.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                    if (!Stalled)
                    {
                        await front.SendToAsync(buffer.AsMemory(0, count), game);
                    }
                }
                catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException)
                {
                    return;
                }
                catch (SocketException)
                {
                }
            }
        });
        return upstream;
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient game;
            try
            {
                game = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            var upstream = new TcpClient();
            streams.Add(game);
            streams.Add(upstream);
            try
            {
                await upstream.ConnectAsync(relay, stop.Token);
            }
            catch (Exception error) when (error is OperationCanceledException or SocketException)
            {
                game.Dispose();
                continue;
            }

            _ = Task.Run(() => PumpAsync(game.GetStream(), upstream.GetStream(), game, upstream));
            _ = Task.Run(() => PumpAsync(upstream.GetStream(), game.GetStream(), game, upstream));
        }
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to, TcpClient a, TcpClient b)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var count = await from.ReadAsync(buffer, stop.Token);
                if (count == 0)
                {
                    break;
                }

                // Bytes that came during a stall wait for its end, as a frozen relay's would.
                while (Stalled)
                {
                    await Task.Delay(10, stop.Token);
                }

                await to.WriteAsync(buffer.AsMemory(0, count), stop.Token);
            }
        }
        catch (Exception error) when (error is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
        {
        }

        a.Dispose();
        b.Dispose();
    }
}
