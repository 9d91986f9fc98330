using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zentari.Benchmarks -- relay-load [--rooms 50,100,200,...] [--seconds S] [--reliable-share F] [--managers 1,default,...] [--p99-ms 5] [--minutes M] [--tickers N]</c>:
/// the game's real traffic against a <c>zentari-relay</c> process. Every room is a host and five
/// members, each its own LiteNetLib peer on its own loopback socket, sending SendData at the sizes
/// and rates of a recorded match (<see cref="RecordedMatch"/>). The room count is stepped up; per
/// step it prints the median and 99th percentile of the one-way forwarding latency (a stamp in
/// each packet, read where it arrives), the loss, the relay's CPU and resident memory, this
/// process's own CPU and the machine's load. Each entry of <c>--managers</c> is a relay process of
/// its own, run through the same steps one after another in the same run; a step counts as
/// carried when its p99 is below <c>--p99-ms</c> and nothing was lost. The latency includes this
/// process's own peers (their wake-ups and sends), so it is an upper bound for the relay's share.
/// Bounded in time by <c>--minutes</c> (default 12); the steps of a relay stop at the second
/// failing step.
/// </summary>
internal static class RelayLoadBenchmark
{
    private const string Password = "bench";
    private const int Members = 5;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Drain = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan LeadIn = TimeSpan.FromMilliseconds(100);

    public static int Run(string[] args)
    {
        var steps = List(args, "--rooms", "50,100,200,300,400,600,800,1000,1200").Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var seconds = Option(args, "--seconds", 5);
        var reliableShare = Option(args, "--reliable-share", 0.25);
        var p99Limit = Option(args, "--p99-ms", 5);
        var deadline = Stopwatch.StartNew();
        var budget = TimeSpan.FromMinutes(Option(args, "--minutes", 12));
        var tickers = (int)Option(args, "--tickers", 4);
        var managers = List(args, "--managers", "1,default");

        Console.WriteLine(Invariant($"Machine: {Environment.ProcessorCount} logical processors; load average at start {LoadAverage()}"));
        Console.WriteLine(Invariant($"Rooms of 1 host + {Members} members; host to each member {RecordedMatch.HostToClient.DatagramsPerSecond}/s of {RecordedMatch.HostToClient.MeanSize:F1} B on average, each member to the host {RecordedMatch.ClientToHost.DatagramsPerSecond}/s of {RecordedMatch.ClientToHost.MeanSize:F1} B (packet sizes of a recorded match, at least {LoadWindow.StampSize} B for the stamp); {reliableShare:P0} of the datagrams reliable; {seconds} s measured per step after {WarmUp.TotalSeconds} s warm-up"));
        var capacities = new List<(string Managers, int Rooms)>();
        foreach (var setting in managers)
        {
            if (deadline.Elapsed > budget)
            {
                Console.WriteLine($"Time budget used up before the relay with managers = {setting}.");
                break;
            }

            capacities.Add((setting, RunRelay(setting, steps, seconds, reliableShare, p99Limit, tickers, deadline, budget)));
        }

        Console.WriteLine();
        foreach (var (setting, rooms) in capacities)
        {
            Console.WriteLine(Invariant($"Capacity with managers = {setting}: {rooms} rooms ({rooms * (Members + 1)} players) at p99 < {p99Limit} ms and no loss"));
        }

        if (capacities.Count > 1 && capacities[0].Rooms > 0)
        {
            foreach (var (setting, rooms) in capacities.Skip(1))
            {
                Console.WriteLine(Invariant($"managers = {setting} against managers = {capacities[0].Managers}: x{rooms / (double)capacities[0].Rooms:F2}"));
            }
        }

        return 0;
    }

    private static int RunRelay(string setting, int[] steps, double seconds, double reliableShare, double p99Limit, int tickerCount, Stopwatch deadline, TimeSpan budget)
    {
        var maxPeers = steps.Max() * (Members + 1) + 100;
        string[] lifted = [
            "--max-connections", $"{maxPeers}", "--max-pending", "4096", "--max-pending-per-address", "4096", "--max-pending-per-prefix", "4096",
            "--max-per-address", $"{maxPeers}", "--max-per-prefix", $"{maxPeers}", "--max-rooms", $"{steps.Max() + 10}",
            "--max-rooms-per-address", $"{steps.Max() + 10}", "--rooms-per-minute", "1000000", "--room-burst", "100000",
        ];
        string[] spread = setting == "default" ? [] : ["--udp-managers", setting];
        using var relay = new RelayProcess(Password, [.. lifted, .. spread]);
        var meter = new LoadMeter();
        var rooms = new List<LoadRoom>();
        var tickers = Enumerable.Range(0, tickerCount).Select(_ => new LoadTicker(meter)).ToArray();
        Console.WriteLine();
        Console.WriteLine(Invariant($"zentari-relay with managers = {setting} (port {relay.Port})"));
        Console.WriteLine("| rooms | players | datagrams forwarded/s | p50 (ms) | p99 (ms) | lost | reliable lost | relay CPU (cores) | relay memory (MiB) | load generator CPU (cores) | load average (1 min) |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        var capacity = 0;
        var failures = 0;
        try
        {
            foreach (var target in steps)
            {
                if (deadline.Elapsed > budget)
                {
                    Console.WriteLine("(time budget used up)");
                    break;
                }

                Grow(rooms, target, relay.Port, reliableShare, meter, tickers);
                Thread.Sleep(WarmUp);
                var line = Measure(relay, meter, target, seconds);
                var carried = line.P99 < p99Limit && line.Lost == 0;
                Console.WriteLine(Invariant($"| {target} | {target * (Members + 1)} | {line.Rate:N0} | {line.P50:F2} | {line.P99:F2} | {line.Lost} ({line.LostShare:P3}) | {line.ReliableLost} | {line.RelayCores:F2} | {line.RelayMiB:F0} | {line.OwnCores:F2} | {LoadAverage().Split(' ')[0]} |"));
                if (carried)
                {
                    capacity = target;
                }
                else if (++failures >= 2)
                {
                    break;
                }
            }
        }
        finally
        {
            foreach (var ticker in tickers)
            {
                ticker.Dispose();
            }

            Parallel.ForEach(rooms, new ParallelOptions { MaxDegreeOfParallelism = 32 }, room => room.Dispose());
        }

        return capacity;
    }

    private static void Grow(List<LoadRoom> rooms, int target, int port, double reliableShare, LoadMeter meter, LoadTicker[] tickers)
    {
        var first = rooms.Count;
        var opened = new LoadRoom[Math.Max(0, target - first)];
        Parallel.For(0, opened.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            // Rooms come from many loopback addresses, as from many homes.
            var index = first + i;
            var local = new IPAddress([127, 1, (byte)(index / 250), (byte)(1 + (index % 250))]);
            opened[i] = LoadRoom.Open(port, local, Password, Members, seed: index, reliableShare, meter);
        });

        foreach (var room in opened)
        {
            tickers[rooms.Count % tickers.Length].Add(room);
            rooms.Add(room);
        }
    }

    private static StepFigures Measure(RelayProcess relay, LoadMeter meter, int rooms, double seconds)
    {
        var ticks = (long)(seconds * Stopwatch.Frequency);

        // The window opens a little after every ticker has seen it, so that each datagram stamped
        // inside it is counted where it leaves as well as where it arrives.
        var start = Stopwatch.GetTimestamp() + (long)(LeadIn.TotalSeconds * Stopwatch.Frequency);
        var expected = (int)Math.Min(50_000_000, rooms * Members * (RecordedMatch.HostToClient.DatagramsPerSecond + RecordedMatch.ClientToHost.DatagramsPerSecond) * seconds * 1.2);
        var window = new LoadWindow(start, start + ticks, expected);
        meter.Current = window;
        Thread.Sleep(LeadIn);
        var relayCpu = relay.CpuTime();
        var ownCpu = Process.GetCurrentProcess().TotalProcessorTime;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var relayCores = (relay.CpuTime() - relayCpu).TotalSeconds / seconds;
        var ownCores = (Process.GetCurrentProcess().TotalProcessorTime - ownCpu).TotalSeconds / seconds;
        var memory = relay.ResidentBytes() / 1048576.0;

        // What is still on its way arrives during the drain; what has not by then is lost.
        Thread.Sleep(Drain);
        meter.Current = null;
        var (median, p99) = LatencyRecorder.Percentiles([window.Latency]);
        var sent = window.Sent;
        var lost = Math.Max(0, sent - window.Received);
        return new StepFigures(window.Received / window.Seconds, median / 1000, p99 / 1000, lost, sent == 0 ? 0 : lost / (double)sent, window.ReliableLost, relayCores, memory, ownCores);
    }

    private static string[] List(string[] args, string name, string fallback)
    {
        var at = Array.IndexOf(args, name);
        return (at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static double Option(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private readonly record struct StepFigures(double Rate, double P50, double P99, long Lost, double LostShare, long ReliableLost, double RelayCores, double RelayMiB, double OwnCores);
}
