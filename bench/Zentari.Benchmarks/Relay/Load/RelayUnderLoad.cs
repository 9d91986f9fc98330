using System.Diagnostics;
using System.Net;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>One <c>zentari-relay</c> process with its rooms of load, which send only while it is measured.</summary>
internal sealed class RelayUnderLoad : IDisposable
{
    public const int Members = 5;
    private const string Password = "bench";
    private static readonly TimeSpan LeadIn = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan Drain = TimeSpan.FromSeconds(1.5);
    private readonly RelayProcess relay;
    private readonly LoadMeter meter = new();
    private readonly List<LoadRoom> rooms = [];
    private readonly LoadTicker[] tickers;
    private readonly double reliableShare;
    private readonly int addressBase;

    /// <param name="addressBase">The second byte of the loopback addresses its rooms come from, so that two relays' rooms differ.</param>
    public RelayUnderLoad(string setting, int maxRooms, double reliableShare, int tickerCount, int addressBase)
    {
        Setting = setting;
        this.reliableShare = reliableShare;
        this.addressBase = addressBase;
        var maxPeers = maxRooms * (Members + 1) + 100;
        string[] lifted = [
            "--max-connections", $"{maxPeers}", "--max-pending", "4096", "--max-pending-per-address", "4096", "--max-pending-per-prefix", "4096",
            "--max-per-address", $"{maxPeers}", "--max-per-prefix", $"{maxPeers}", "--max-rooms", $"{maxRooms + 10}",
            "--max-rooms-per-address", $"{maxRooms + 10}", "--rooms-per-minute", "1000000", "--room-burst", "100000",
        ];
        string[] spread = setting == "default" ? [] : ["--udp-managers", setting];
        relay = new RelayProcess(Password, [.. lifted, .. spread]);
        tickers = Enumerable.Range(0, tickerCount).Select(_ => new LoadTicker(meter) { Paused = true }).ToArray();
    }

    /// <summary>The <c>--udp-managers</c> value, or "default".</summary>
    public string Setting { get; }

    public int Port => relay.Port;

    /// <summary>Whether every step so far was carried at the latency bound without loss.</summary>
    public bool Carrying { get; set; } = true;

    /// <summary>Whether every step so far was carried without loss.</summary>
    public bool CarryingLossless { get; set; } = true;

    /// <summary>The largest room count of the steps carried, up to the first that was not.</summary>
    public int Capacity { get; set; }

    /// <summary>The same without loss, whatever the latency: on a machine too busy for the latency bound, the part that still compares.</summary>
    public int LosslessCapacity { get; set; }

    /// <summary>The steps that lost datagrams.</summary>
    public int Failures { get; set; }

    /// <summary>Opens rooms until there are <paramref name="target"/>, their tickers paused; null, or why it could not.</summary>
    public string? Grow(int target)
    {
        var first = rooms.Count;
        var opened = new LoadRoom?[Math.Max(0, target - first)];
        string? failure = null;
        try
        {
            Parallel.For(0, opened.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            {
                // Rooms come from many loopback addresses, as from many homes.
                var index = first + i;
                var local = new IPAddress([127, (byte)addressBase, (byte)(index / 250), (byte)(1 + (index % 250))]);
                opened[i] = LoadRoom.Open(relay.Port, local, Password, Members, seed: index, reliableShare, meter);
            });
        }
        catch (AggregateException error)
        {
            failure = $"{error.InnerExceptions.Count} rooms could not open ({error.InnerExceptions[0].Message})";
        }

        // Rooms that did open are kept, so that they are closed at the end.
        foreach (var room in opened.OfType<LoadRoom>())
        {
            tickers[rooms.Count % tickers.Length].Add(room);
            rooms.Add(room);
        }

        return failure;
    }

    /// <summary>Lets the rooms send for a warm-up and a measured window, then pauses them again.</summary>
    public StepFigures Measure(double seconds, TimeSpan warmUp)
    {
        SetPaused(false);
        try
        {
            Thread.Sleep(warmUp);
            var ticks = (long)(seconds * Stopwatch.Frequency);

            // The window opens a little after every ticker has seen it, so that each datagram stamped
            // inside it is counted where it leaves as well as where it arrives.
            var start = Stopwatch.GetTimestamp() + (long)(LeadIn.TotalSeconds * Stopwatch.Frequency);
            var expected = (int)Math.Min(50_000_000, rooms.Count * Members * (RecordedMatch.HostToClient.DatagramsPerSecond + RecordedMatch.ClientToHost.DatagramsPerSecond) * seconds * 1.2);
            var window = new LoadWindow(start, start + ticks, expected);
            meter.Current = window;
            Thread.Sleep(LeadIn);
            var relayCpu = relay.CpuTime();
            var ownCpu = Process.GetCurrentProcess().TotalProcessorTime;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var relayCores = (relay.CpuTime() - relayCpu).TotalSeconds / seconds;
            var ownCores = (Process.GetCurrentProcess().TotalProcessorTime - ownCpu).TotalSeconds / seconds;
            var memory = relay.ResidentBytes() / 1048576.0;
            SetPaused(true);

            // What is still on its way arrives during the drain; what has not by then is lost.
            Thread.Sleep(Drain);
            meter.Current = null;
            var (median, p99) = LatencyRecorder.Percentiles([window.Latency]);
            var sent = window.Sent;
            var lost = Math.Max(0, sent - window.Received);
            return new StepFigures(window.Received / window.Seconds, median / 1000, p99 / 1000, lost, sent == 0 ? 0 : lost / (double)sent, window.ReliableLost, relayCores, memory, ownCores);
        }
        finally
        {
            SetPaused(true);
        }
    }

    public void Dispose()
    {
        foreach (var ticker in tickers)
        {
            ticker.Dispose();
        }

        Parallel.ForEach(rooms, new ParallelOptions { MaxDegreeOfParallelism = 32 }, room => room.Dispose());
        relay.Dispose();
    }

    private void SetPaused(bool paused)
    {
        foreach (var ticker in tickers)
        {
            ticker.Paused = paused;
        }
    }
}

/// <summary>What one measured step of one relay showed.</summary>
internal readonly record struct StepFigures(double Rate, double P50, double P99, long Lost, double LostShare, long ReliableLost, double RelayCores, double RelayMiB, double OwnCores);
