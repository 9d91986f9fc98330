using System.Diagnostics;
using System.Net.Sockets;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// A thread that sends for its share of the rooms whatever is due, about once a millisecond, and
/// polls its manual rooms: while sending, every round it asks the system in one call which of
/// their sockets hold datagrams and polls those rooms, and polls every room at least every
/// <c>pollInterval</c> for the library's timers (a poll of a socket that holds nothing costs
/// system calls for nothing, and thousands of them were most of the load's own processor time);
/// paused, it polls them only every <see cref="PausedPollMilliseconds"/>, enough to keep their
/// connections alive at little cost while another relay is measured. It sleeps between rounds
/// instead of spinning.
/// </summary>
internal sealed class LoadTicker : IDisposable
{
    private const int PausedPollMilliseconds = 50;
    private readonly LoadMeter meter;
    private readonly Thread thread;
    private readonly long pollTicks;
    private readonly Random random = new(7);
    private readonly List<Socket> readable = [];
    private volatile LoadRoom[] rooms = [];
    private volatile SocketRooms manual = new([], new Dictionary<Socket, (LoadRoom, RawPeer)>());
    private volatile bool stopping;
    private volatile bool paused;

    public LoadTicker(LoadMeter meter, TimeSpan pollInterval)
    {
        this.meter = meter;
        pollTicks = (long)(pollInterval.TotalSeconds * Stopwatch.Frequency);
        thread = new Thread(Run) { IsBackground = true, Name = "relay load ticker" };
        thread.Start();
    }

    /// <summary>Whether the rooms send nothing for now (their peers stay connected).</summary>
    public bool Paused
    {
        get => paused;
        set => paused = value;
    }

    /// <summary>Adds a room, from any thread. Polls are spread over the interval.</summary>
    public void Add(LoadRoom room)
    {
        lock (random)
        {
            room.NextPoll = Stopwatch.GetTimestamp() + (long)(random.NextDouble() * pollTicks);
            rooms = [.. rooms, room];
            if (room.Manual)
            {
                var roomOf = new Dictionary<Socket, (LoadRoom, RawPeer)>(manual.RoomOf);
                foreach (var (socket, peer) in room.Sockets)
                {
                    roomOf[socket] = (room, peer);
                }

                manual = new SocketRooms([.. roomOf.Keys], roomOf);
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
    }

    private void Run()
    {
        var previousRound = Stopwatch.GetTimestamp();
        while (!stopping)
        {
            var now = Stopwatch.GetTimestamp();
            var window = meter.Current;
            var sending = !paused;
            var interval = sending ? pollTicks : Stopwatch.Frequency * PausedPollMilliseconds / 1000;
            if (sending)
            {
                PollReadable(previousRound, window);
            }

            foreach (var room in rooms)
            {
                if (sending)
                {
                    room.Send(now, window);
                }

                if (room.Manual && now >= room.NextPoll)
                {
                    room.Poll(now, window);
                    room.NextPoll = Math.Max(Math.Min(room.NextPoll, now) + interval, now);
                }
            }

            previousRound = now;
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls the manual rooms' peers whose sockets hold datagrams; the previous round saw none there.</summary>
    private void PollReadable(long previousRound, LoadWindow? window)
    {
        var snapshot = manual;
        if (snapshot.Sockets.Length == 0)
        {
            return;
        }

        readable.Clear();
        readable.AddRange(snapshot.Sockets);
        try
        {
            Socket.Select(readable, null, null, 0);
        }
        catch (ObjectDisposedException)
        {
            // A room closing at the end; the next round asks again.
            return;
        }

        foreach (var socket in readable)
        {
            var (room, peer) = snapshot.RoomOf[socket];
            room.Poll(peer, window, since: previousRound);
        }
    }

    /// <summary>The manual rooms' sockets and whose each is, replaced whole when a room is added.</summary>
    private sealed record SocketRooms(Socket[] Sockets, Dictionary<Socket, (LoadRoom Room, RawPeer Peer)> RoomOf);
}
