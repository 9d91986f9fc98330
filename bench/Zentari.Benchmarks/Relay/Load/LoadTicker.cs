using System.Diagnostics;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// A thread that sends for its share of the rooms whatever is due, about once a millisecond, and
/// polls its manual rooms every <c>pollInterval</c>; paused, it polls them only every
/// <see cref="PausedPollMilliseconds"/>, enough to keep their connections alive at little cost
/// while another relay is measured. It sleeps between rounds instead of spinning.
/// </summary>
internal sealed class LoadTicker : IDisposable
{
    private const int PausedPollMilliseconds = 50;
    private readonly LoadMeter meter;
    private readonly Thread thread;
    private readonly long pollTicks;
    private readonly Random random = new(7);
    private volatile LoadRoom[] rooms = [];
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
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
    }

    private void Run()
    {
        while (!stopping)
        {
            var now = Stopwatch.GetTimestamp();
            var window = meter.Current;
            var sending = !paused;
            var interval = sending ? pollTicks : Stopwatch.Frequency * PausedPollMilliseconds / 1000;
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

            Thread.Sleep(1);
        }
    }
}
