using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zentari.Tests.Support;

/// <summary>
/// Ports for tests, never picked and hoped for. A program under test binds port 0 and says which
/// port it got ("listening on UDP port N"); where two programs must meet on one number, both
/// protocols are bound here first and the number is handed over, and a clash is retried. Numbers
/// handed over come from below the system's range for port 0, where no socket lands by chance.
/// </summary>
public static class LoopbackPorts
{
    /// <summary>What the game, the relay and the embedded relay log once they listen, followed by the port.</summary>
    public const string ListeningMarker = "listening on UDP port ";

    private const int BindAttempts = 50;

    // Where reserved numbers come from: below the range the system hands out for port 0 and for
    // outgoing connections, so that once released a number is taken again only by a program that
    // asks for it by number, not by any socket of another test that binds port 0 meanwhile.
    private const int LowestReserved = 10000;
    private static readonly int FirstSystemPort = ReadFirstSystemPort();

    /// <summary>The N of the first "listening on UDP port N" in <paramref name="text"/>; null when there is none.</summary>
    public static int? FindListeningPort(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var start = text.IndexOf(ListeningMarker, StringComparison.Ordinal);
        if (start < 0)
        {
            return null;
        }

        start += ListeningMarker.Length;
        var end = start;
        while (end < text.Length && char.IsAsciiDigit(text[end]))
        {
            end++;
        }

        return end > start ? int.Parse(text.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// Holds one port number on UDP (every IPv4 address, as the game's direct server binds it) and
    /// on TCP (loopback), so that it can be handed to programs that need both or that must agree on it.
    /// </summary>
    public static PortReservation ReserveUdpAndTcp() => Reserve(tcp: true);

    /// <summary>Holds one UDP port number (every IPv4 address) until it is handed over.</summary>
    public static PortReservation ReserveUdp() => Reserve(tcp: false);

    /// <summary>
    /// A loopback TCP port that refuses every connection at once while the returned socket lives:
    /// bound but never listening, so no other program can take the number meanwhile.
    /// </summary>
    public static BoundSocket RefusingTcp()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return new BoundSocket(socket);
    }

    /// <summary>
    /// A UDP port that never answers while the returned socket lives: whatever is sent there is
    /// taken and dropped, so a connection attempt runs into its time-out.
    /// </summary>
    public static BoundSocket SilentUdp()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Any, 0));
        return new BoundSocket(socket);
    }

    /// <summary>
    /// Runs <paramref name="attempt"/> with a port number free on UDP and TCP (released just before,
    /// so the programs under test can bind it) until it reports no clash, at most
    /// <paramref name="attempts"/> times. <paramref name="attempt"/> returns null when another
    /// program took the number in between.
    /// </summary>
    public static T RetryOnClash<T>(Func<int, T?> attempt, int attempts = 5)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(attempt);
        for (var i = 1; ; i++)
        {
            var port = ReserveUdpAndTcp().Release();
            if (attempt(port) is { } result)
            {
                return result;
            }

            if (i >= attempts)
            {
                throw new InvalidOperationException($"Another program took the reserved port {attempts} times in a row (last {port}).");
            }
        }
    }

    private static PortReservation Reserve(bool tcp)
    {
        SocketException? last = null;
        for (var attempt = 0; attempt < BindAttempts; attempt++)
        {
            var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                udp.Bind(new IPEndPoint(IPAddress.Any, Candidate()));
                var port = ((IPEndPoint)udp.LocalEndPoint!).Port;
                if (!tcp)
                {
                    return new PortReservation(port, [udp]);
                }

                var stream = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    stream.Bind(new IPEndPoint(IPAddress.Loopback, port));
                    return new PortReservation(port, [udp, stream]);
                }
                catch (SocketException e)
                {
                    // The number is free on UDP but taken on TCP: another one.
                    last = e;
                    stream.Dispose();
                    udp.Dispose();
                }
            }
            catch (SocketException e)
            {
                last = e;
                udp.Dispose();
            }
        }

        throw new InvalidOperationException($"No port was free on UDP and TCP in {BindAttempts} tries.", last);
    }

    // A number outside the system's own range when it leaves room for one, else 0 (the system's choice).
    private static int Candidate() =>
        FirstSystemPort - LowestReserved >= 1000 ? Random.Shared.Next(LowestReserved, FirstSystemPort) : 0;

    private static int ReadFirstSystemPort()
    {
        try
        {
            var parts = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
            return int.Parse(parts[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            // Not Linux: the system picks.
            return 0;
        }
    }
}

/// <summary>
/// A port number held on one or more protocols. <see cref="Release"/> (or disposing) lets it go
/// just before a program under test binds it.
/// </summary>
public sealed class PortReservation : IDisposable
{
    private readonly Socket[] sockets;

    internal PortReservation(int port, Socket[] sockets)
    {
        Port = port;
        this.sockets = sockets;
    }

    public int Port { get; }

    /// <summary>Lets go of the number and returns it, for the program that binds it next.</summary>
    public int Release()
    {
        Dispose();
        return Port;
    }

    public void Dispose()
    {
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }
    }
}

/// <summary>A socket bound to a port that it keeps from every other program while it lives.</summary>
public sealed class BoundSocket : IDisposable
{
    internal BoundSocket(Socket socket)
    {
        Socket = socket;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public Socket Socket { get; }

    public int Port { get; }

    public void Dispose() => Socket.Dispose();
}
