using System.Diagnostics;
using System.Globalization;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zentari.Benchmarks -- relay-load [--rooms 50,100,200,...] [--seconds S] [--rounds N] [--reliable-share F] [--managers 1,default,...] [--p99-ms 5] [--minutes M] [--tickers N]</c>:
/// the game's real traffic against <c>zentari-relay</c> processes. Every room is a host and five
/// members, each its own LiteNetLib peer on its own loopback socket, sending SendData at the sizes
/// and rates of a recorded match (<see cref="RecordedMatch"/>). Each entry of <c>--managers</c> is
/// a relay process of its own with its own rooms; the room count is stepped up, and at every step
/// the relays are measured in turn (only the measured relay's rooms send), so that they meet the
/// same load of a shared machine. Per step and relay it prints the median and 99th percentile of
/// the one-way forwarding latency (a stamp in each packet, read where it arrives), the loss, the
/// relay's CPU and resident memory, this process's own CPU and the machine's load. A step counts as
/// carried when its p99 is below <c>--p99-ms</c> and nothing was lost. The latency includes this
/// process's own peers (their wake-ups and sends), so it is an upper bound for the relay's share.
/// Bounded in time by <c>--minutes</c> (default 12); a relay leaves the steps at its second step
/// with loss.
/// </summary>
internal static class RelayLoadBenchmark
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        var steps = List(args, "--rooms", "50,100,200,300,400,600,800,1000,1200").Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var seconds = Option(args, "--seconds", 5);
        var rounds = (int)Option(args, "--rounds", 1);
        var reliableShare = Option(args, "--reliable-share", 0.25);
        var p99Limit = Option(args, "--p99-ms", 5);
        var deadline = Stopwatch.StartNew();
        var budget = TimeSpan.FromMinutes(Option(args, "--minutes", 12));
        var tickers = (int)Option(args, "--tickers", 4);
        var settings = List(args, "--managers", "1,default");
        const int Members = RelayUnderLoad.Members;

        Console.WriteLine(Invariant($"Machine: {Environment.ProcessorCount} logical processors; load average at start {LoadAverage()}"));
        Console.WriteLine(Invariant($"Rooms of 1 host + {Members} members; host to each member {RecordedMatch.HostToClient.DatagramsPerSecond}/s of {RecordedMatch.HostToClient.MeanSize:F1} B on average, each member to the host {RecordedMatch.ClientToHost.DatagramsPerSecond}/s of {RecordedMatch.ClientToHost.MeanSize:F1} B (packet sizes of a recorded match, at least {LoadWindow.StampSize} B for the stamp); {reliableShare:P0} of the datagrams reliable; {seconds} s measured per step and relay after {WarmUp.TotalSeconds} s warm-up, {rounds} round(s)"));
        var relays = new List<RelayUnderLoad>();
        try
        {
            for (var i = 0; i < settings.Length; i++)
            {
                relays.Add(new RelayUnderLoad(settings[i], steps.Max(), reliableShare, tickers, addressBase: 1 + i));
                Console.WriteLine(Invariant($"zentari-relay with managers = {settings[i]} on port {relays[^1].Port}"));
            }

            Console.WriteLine();
            Console.WriteLine("| rooms | players | managers | datagrams forwarded/s | p50 (ms) | p99 (ms) | lost | reliable lost | relay CPU (cores) | relay memory (MiB) | load generator CPU (cores) | load average (1 min) |");
            Console.WriteLine("|---:|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var target in steps)
            {
                var active = relays.Where(r => r.Failures < 2).ToList();
                if (active.Count == 0)
                {
                    break;
                }

                if (deadline.Elapsed > budget)
                {
                    Console.WriteLine("(time budget used up)");
                    break;
                }

                foreach (var relay in active)
                {
                    if (relay.Grow(target) is { } failure)
                    {
                        // A relay (or this machine) that cannot take more rooms has reached its end.
                        Console.WriteLine(Invariant($"| {target} | {target * (Members + 1)} | {relay.Setting} | {failure} |"));
                        relay.Failures = 2;
                    }
                }

                active.RemoveAll(r => r.Failures >= 2);

                // A step is carried when every round of it was.
                var carried = active.ToDictionary(r => r, _ => (Bound: true, Lossless: true));
                for (var round = 0; round < rounds; round++)
                {
                    foreach (var relay in active)
                    {
                        var line = relay.Measure(seconds, WarmUp);
                        Console.WriteLine(Invariant($"| {target} | {target * (Members + 1)} | {relay.Setting} | {line.Rate:N0} | {line.P50:F2} | {line.P99:F2} | {line.Lost} ({line.LostShare:P3}) | {line.ReliableLost} | {line.RelayCores:F2} | {line.RelayMiB:F0} | {line.OwnCores:F2} | {LoadAverage().Split(' ')[0]} |"));
                        var (bound, lossless) = carried[relay];
                        carried[relay] = (bound && line.Lost == 0 && line.P99 < p99Limit, lossless && line.Lost == 0);
                    }
                }

                foreach (var relay in active)
                {
                    // A capacity is the last step before the first one that missed it.
                    relay.Carrying &= carried[relay].Bound;
                    relay.CarryingLossless &= carried[relay].Lossless;
                    relay.Capacity = relay.Carrying ? target : relay.Capacity;
                    relay.LosslessCapacity = relay.CarryingLossless ? target : relay.LosslessCapacity;
                    relay.Failures += carried[relay].Lossless ? 0 : 1;
                }
            }

            Console.WriteLine();
            foreach (var relay in relays)
            {
                Console.WriteLine(Invariant($"Capacity with managers = {relay.Setting}: {relay.Capacity} rooms ({relay.Capacity * (Members + 1)} players) at p99 < {p99Limit} ms and no loss; {relay.LosslessCapacity} rooms without loss at any latency"));
            }

            if (relays.Count > 1 && relays[0].Capacity > 0)
            {
                foreach (var relay in relays.Skip(1))
                {
                    Console.WriteLine(Invariant($"managers = {relay.Setting} against managers = {relays[0].Setting}: x{relay.Capacity / (double)relays[0].Capacity:F2} (without loss: x{relay.LosslessCapacity / (double)Math.Max(1, relays[0].LosslessCapacity):F2})"));
                }
            }

            Console.WriteLine($"Load average at the end: {LoadAverage()}");
        }
        finally
        {
            foreach (var relay in relays)
            {
                relay.Dispose();
            }
        }

        return 0;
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
}
