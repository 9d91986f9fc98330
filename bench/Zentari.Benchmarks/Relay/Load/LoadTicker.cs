using System.Diagnostics;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>A thread that sends for its share of the rooms whatever is due, about once a millisecond.</summary>
internal sealed class LoadTicker : IDisposable
{
    private readonly LoadMeter meter;
    private readonly Thread thread;
    private volatile LoadRoom[] rooms = [];
    private volatile bool stopping;
    private volatile bool paused;

    public LoadTicker(LoadMeter meter)
    {
        this.meter = meter;
        thread = new Thread(Run) { IsBackground = true, Name = "relay load ticker" };
        thread.Start();
    }

    /// <summary>Whether the rooms send nothing for now (their peers stay connected).</summary>
    public bool Paused
    {
        get => paused;
        set => paused = value;
    }

    /// <summary>Adds a room; called from one thread only.</summary>
    public void Add(LoadRoom room) => rooms = [.. rooms, room];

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
            foreach (var room in paused ? [] : rooms)
            {
                room.Tick(now, window);
            }

            Thread.Sleep(1);
        }
    }
}
