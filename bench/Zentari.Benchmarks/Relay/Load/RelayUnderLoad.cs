using System.Diagnostics;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// One <c>zentari-relay</c> process with its rooms of load, which send only while it is measured:
/// a few probe rooms in this process, whose peers read every datagram as it arrives and so give
/// the relay's latency, and the bulk of the rooms in worker processes, polled, which count for
/// the loss and give their latencies only as bounds.
/// </summary>
internal sealed class RelayUnderLoad : IDisposable
{
    public const int Members = 5;
    private const string Password = "bench";
    private static readonly TimeSpan LeadIn = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan Drain = TimeSpan.FromSeconds(1.5);
    private readonly RelayProcess relay;
    private readonly LoadRoomSet probes;
    private readonly LoadWorker[] workers;
    private readonly int probeRooms;
    private int bulkRooms;

    /// <param name="addressBase">The second byte of the loopback addresses its rooms come from, so that two relays' rooms differ.</param>
    /// <param name="relayArguments">More of the relay's options, such as those that make it one of a fleet.</param>
    /// <param name="relayPath">The zentari-relay.dll to run; this checkout's when null.</param>
    public RelayUnderLoad(string setting, int maxRooms, LoadShape shape, int addressBase, string[]? relayArguments = null, string? relayPath = null)
    {
        Setting = relayPath is null ? setting : $"{setting} ({Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(relayPath)))})";
        probeRooms = shape.ProbeRooms;
        var maxPeers = maxRooms * (Members + 1) + 100;
        string[] lifted = [
            "--max-connections", $"{maxPeers}", "--max-pending", "4096", "--max-pending-per-address", "4096", "--max-pending-per-prefix", "4096",
            "--max-per-address", $"{maxPeers}", "--max-per-prefix", $"{maxPeers}", "--max-rooms", $"{maxRooms + 10}",
            "--max-rooms-per-address", $"{maxRooms + 10}", "--rooms-per-minute", "1000000", "--room-burst", "100000",
        ];
        string[] spread = setting == "default" ? [] : ["--udp-managers", setting];
        relay = new RelayProcess(relayPath is null ? null : new FileInfo(relayPath), Password, [.. lifted, .. spread, .. relayArguments ?? []]);
        probes = new LoadRoomSet(relay.Port, Password, addressBase, manual: false, tickerCount: 2, shape.PollInterval);
        workers = Enumerable.Range(0, shape.Workers).Select(_ => new LoadWorker(relay.Port, Password, addressBase, shape.WorkerThreads, shape.PollInterval)).ToArray();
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

    /// <summary>Opens rooms until there are <paramref name="target"/>, paused; null, or why it could not.</summary>
    public string? Grow(int target)
    {
        var probeTarget = Math.Min(target, probeRooms);
        if (probes.Open(probes.Count, probeTarget - probes.Count) is { } failure)
        {
            return failure;
        }

        // New bulk rooms go to the workers in even runs; a room's number picks its address.
        var added = Math.Max(0, target - probeTarget - bulkRooms);
        var first = probeRooms + bulkRooms;
        for (var w = 0; w < workers.Length; w++)
        {
            var count = (added / workers.Length) + (w < added % workers.Length ? 1 : 0);
            workers[w].Tell($"open {first} {count}");
            first += count;
        }

        var failures = workers.Select(w => w.Answer()).Where(a => a != "ok").ToList();
        bulkRooms += added;
        return failures.Count == 0 ? null : string.Join("; ", failures);
    }

    /// <summary>Lets the rooms send for a warm-up and a measured window, then pauses them again.</summary>
    public StepFigures Measure(double seconds, TimeSpan warmUp)
    {
        SetSending(true);
        try
        {
            Thread.Sleep(warmUp);
            var ticks = (long)(seconds * Stopwatch.Frequency);

            // The window opens a little after every ticker has seen it, so that each datagram stamped
            // inside it is counted where it leaves as well as where it arrives.
            var start = Stopwatch.GetTimestamp() + (long)(LeadIn.TotalSeconds * Stopwatch.Frequency);
            var probeWindow = new LoadWindow(start, start + ticks);
            probes.Meter.Current = probeWindow;
            Everyone($"window {start} {start + ticks}");
            Thread.Sleep(LeadIn);
            int[] generator = [Environment.ProcessId, .. workers.Select(w => w.ProcessId)];
            var relayDrops = SocketDrops.Of([relay.ProcessId]);
            var generatorDrops = SocketDrops.Of(generator);
            var relayCpu = relay.CpuTime();
            var ownCpu = GeneratorCpu();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var relayCores = (relay.CpuTime() - relayCpu).TotalSeconds / seconds;
            var ownCores = (GeneratorCpu() - ownCpu).TotalSeconds / seconds;
            var memory = relay.ResidentBytes() / 1048576.0;
            SetSending(false);

            // What is still on its way arrives during the drain; what has not by then is lost.
            Thread.Sleep(Drain);
            probes.Meter.Current = null;
            var bulk = new LoadTally();
            foreach (var worker in workers)
            {
                worker.Tell($"tally");
            }

            foreach (var worker in workers)
            {
                var answer = worker.Answer();
                if (!answer.StartsWith("tally ", StringComparison.Ordinal))
                {
                    throw new InvalidOperationException($"A load worker answered \"{answer}\".");
                }

                bulk.AddAll(LoadTally.Read(answer["tally ".Length..]));
            }

            var all = new LoadTally();
            all.AddAll(probeWindow.Tally);
            all.AddAll(bulk);
            var lost = Math.Max(0, all.Sent - all.Received);
            return new StepFigures(
                all.Received / probeWindow.Seconds,
                probeWindow.Tally.Latency.Percentile(0.5),
                probeWindow.Tally.Latency.Percentile(0.99),
                bulk.AtLeast.Percentile(0.99),
                bulk.AtMost.Percentile(0.99),
                lost,
                all.Sent == 0 ? 0 : lost / (double)all.Sent,
                Math.Max(0, all.SentReliably - all.ReceivedReliably),
                SocketDrops.Of([relay.ProcessId]) - relayDrops,
                SocketDrops.Of(generator) - generatorDrops,
                relayCores,
                memory,
                ownCores);
        }
        finally
        {
            SetSending(false);
        }
    }

    public void Dispose()
    {
        Parallel.ForEach(workers, worker => worker.Dispose());
        probes.Dispose();
        relay.Dispose();
    }

    private TimeSpan GeneratorCpu() => workers.Aggregate(Process.GetCurrentProcess().TotalProcessorTime, (sum, w) => sum + w.CpuTime());

    private void SetSending(bool sending)
    {
        probes.Sending = sending;
        Everyone($"{(sending ? "send" : "pause")}");
    }

    private void Everyone(FormattableString command)
    {
        foreach (var worker in workers)
        {
            worker.Tell(command);
        }

        foreach (var worker in workers)
        {
            if (worker.Answer() is var answer && answer != "ok")
            {
                throw new InvalidOperationException($"A load worker answered \"{answer}\" to {command}.");
            }
        }
    }
}

/// <summary>How the load of one relay is made: probe rooms here, bulk rooms in worker processes with a few ticker threads each.</summary>
internal readonly record struct LoadShape(int ProbeRooms, int Workers, int WorkerThreads, TimeSpan PollInterval);

/// <summary>What one measured step of one relay showed.</summary>
/// <param name="Rate">Packets that arrived per second.</param>
/// <param name="P50">Median one-way latency of the probe rooms, in ms.</param>
/// <param name="P99">99th percentile of the same.</param>
/// <param name="PolledP99AtLeast">A lower bound of the bulk rooms' 99th percentile, from their polls.</param>
/// <param name="PolledP99AtMost">An upper bound of the same.</param>
/// <param name="RelayDrops">Datagrams the kernel dropped at the relay's sockets.</param>
/// <param name="GeneratorDrops">Datagrams the kernel dropped at the load's own sockets.</param>
internal readonly record struct StepFigures(double Rate, double P50, double P99, double PolledP99AtLeast, double PolledP99AtMost, long Lost, double LostShare, long ReliableLost, long RelayDrops, long GeneratorDrops, double RelayCores, double RelayMiB, double OwnCores);
