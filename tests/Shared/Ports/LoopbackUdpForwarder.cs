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
/// <remarks>
/// Each direction runs on a thread of its own, not the thread pool: a test machine busy enough to
/// starve the pool must not hold the link up, or a connection through it would time out early.
/// </remarks>
public sealed class LoopbackUdpForwarder : IDisposable
{
    private readonly Socket front;
    private readonly IPEndPoint target;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> backs = new();
    private readonly ConcurrentBag<Thread> threads = [];
    private volatile bool cut;
    private volatile bool stopped;
    private int dropped;

    /// <summary>Forwards what reaches a free loopback port (bound as port 0 and read back) to <paramref name="targetPort"/> on loopback.</summary>
    public LoopbackUdpForwarder(int targetPort)
    {
        target = new IPEndPoint(IPAddress.Loopback, targetPort);
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        Start(ForwardFront);
    }

    /// <summary>The port the senders are to use.</summary>
    public int Port { get; }

    /// <summary>Datagrams dropped since the link was cut, both ways.</summary>
    public int Dropped => Volatile.Read(ref dropped);

    /// <summary>From now on nothing passes, either way.</summary>
    public void Cut() => cut = true;

    public void Dispose()
    {
        stopped = true;
        front.Dispose();
        foreach (var back in backs.Values)
        {
            back.Dispose();
        }

        foreach (var thread in threads)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    private void Start(Action loop)
    {
        var thread = new Thread(() => loop()) { IsBackground = true, Name = "udp link " + Port };
        threads.Add(thread);
        thread.Start();
    }

    private void ForwardFront() =>
        Forward(front, (sender, datagram) => Send(backs.GetOrAdd(sender, OpenBack), datagram, target));

    private Socket OpenBack(IPEndPoint sender)
    {
        var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Start(() => Forward(back, (_, datagram) => Send(front, datagram, sender)));
        return back;
    }

    // Receives on one socket until stopped and hands each datagram on, or drops it while cut.
    private void Forward(Socket source, Deliver deliver)
    {
        var buffer = new byte[65536];
        while (!stopped)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int count;
            try
            {
                count = source.ReceiveFrom(buffer, ref from);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
                // Closed by Dispose, or a port-unreachable answer that ends one receive only.
                continue;
            }

            if (cut)
            {
                Interlocked.Increment(ref dropped);
                continue;
            }

            deliver((IPEndPoint)from, buffer.AsSpan(0, count));
        }
    }

    private delegate void Deliver(IPEndPoint sender, ReadOnlySpan<byte> datagram);

    private static void Send(Socket socket, ReadOnlySpan<byte> datagram, IPEndPoint to)
    {
        try
        {
            socket.SendTo(datagram, SocketFlags.None, to);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
        }
    }
}
