using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Zentari.Tests.Support;

/// <summary>
/// A UDP link on loopback that a test can cut: datagrams sent to <see cref="Port"/> go on to the
/// target port, each sender through a socket of its own so that the answers find their way back.
/// <see cref="Cut"/> drops everything both ways from then on, as a Wi-Fi link that stops carrying
/// anything would, without a word to either end: both notice only by their own time-outs.
/// </summary>
public sealed class LoopbackUdpForwarder : IDisposable
{
    private readonly Socket front;
    private readonly IPEndPoint target;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> backs = new();
    private readonly CancellationTokenSource stop = new();
    private volatile bool cut;
    private int dropped;

    /// <summary>Forwards what reaches a free loopback port (bound as port 0 and read back) to <paramref name="targetPort"/> on loopback.</summary>
    public LoopbackUdpForwarder(int targetPort)
    {
        target = new IPEndPoint(IPAddress.Loopback, targetPort);
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        _ = Task.Run(ForwardFront);
    }

    /// <summary>The port the senders are to use.</summary>
    public int Port { get; }

    /// <summary>Datagrams dropped since the link was cut, both ways.</summary>
    public int Dropped => Volatile.Read(ref dropped);

    /// <summary>From now on nothing passes, either way.</summary>
    public void Cut() => cut = true;

    public void Dispose()
    {
        stop.Cancel();
        front.Dispose();
        foreach (var back in backs.Values)
        {
            back.Dispose();
        }

        stop.Dispose();
    }

    private async Task ForwardFront()
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await front.ReceiveFromAsync(buffer, SocketFlags.None, any, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (stop.IsCancellationRequested)
                {
                    return;
                }

                // A port-unreachable answer to an earlier datagram ends one receive only.
                continue;
            }

            var sender = (IPEndPoint)received.RemoteEndPoint;
            if (cut)
            {
                Interlocked.Increment(ref dropped);
                continue;
            }

            var back = backs.GetOrAdd(sender, OpenBack);
            try
            {
                await back.SendToAsync(buffer.AsMemory(0, received.ReceivedBytes), SocketFlags.None, target, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }
    }

    private Socket OpenBack(IPEndPoint sender)
    {
        var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Task.Run(() => ForwardBack(back, sender));
        return back;
    }

    private async Task ForwardBack(Socket back, IPEndPoint sender)
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await back.ReceiveFromAsync(buffer, SocketFlags.None, any, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (stop.IsCancellationRequested)
                {
                    return;
                }

                continue;
            }

            if (cut)
            {
                Interlocked.Increment(ref dropped);
                continue;
            }

            try
            {
                await front.SendToAsync(buffer.AsMemory(0, received.ReceivedBytes), SocketFlags.None, sender, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }
    }
}
