using System.Diagnostics;
using System.Globalization;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zentari.Benchmarks -- relay-load [--rooms 50,100,200,...] [--seconds S] [--rounds N] [--managers 1,default,...] [--p99-ms 5] [--minutes M] [--probe-rooms N] [--workers N] [--worker-threads N] [--poll-ms N] [--relays DLL,...]</c>:
/// the game's real traffic against <c>zentari-relay</c> processes. Every room is a host and five
/// members, each its own LiteNetLib peer on its own loopback socket, sending SendData at the sizes,
/// deliveries and rates of a recorded match (<see cref="RecordedMatch"/>), a host's packets of a
/// pass for all its members together. Each entry of <c>--managers</c> is a relay process of its
/// own with its own rooms (of the <c>zentari-relay.dll</c> at the same place in <c>--relays</c>, so
/// that two builds compare; <c>-</c> or nothing is this checkout's); the room count is stepped up, and at every step the relays are
/// measured in turn (only the measured relay's rooms send), so that they meet the same load of a
/// shared machine. The bulk of the rooms live in <c>--workers</c> child processes, their peers
/// without threads of their own, sent by a few ticker threads that poll a peer when its socket
/// holds datagrams and every peer at least every <c>--poll-ms</c> (16, a game's frame);
/// <c>--probe-rooms</c> rooms live in this process with peers that read each datagram as it
/// arrives. Per step and relay it prints the median and 99th percentile of the probes' one-way
/// forwarding latency (a stamp in each packet, read where it arrives; stamped just before the
/// sender's flush), bounds of the bulk rooms' 99th percentile (the poll before and the poll that
/// found each packet), the loss over all rooms, the datagrams the kernel dropped at the relay's
/// and at the load's sockets, the relay's CPU and resident memory, the load generator's own CPU
/// (this process and its workers) and the machine's load. A step counts as carried when the
/// probes' p99 is below <c>--p99-ms</c> and nothing was lost. Bounded in time by
/// <c>--minutes</c> (default 12); a relay leaves the steps at its second step with loss.
/// </summary>
internal static class RelayLoadBenchmark
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        var steps = List(args, "--rooms", "50,100,200,300,400,600,800,1000,1200").Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var seconds = Option(args, "--seconds", 5);
        var rounds = (int)Option(args, "--rounds", 1);
        var p99Limit = Option(args, "--p99-ms", 5);
        var deadline = Stopwatch.StartNew();
        var budget = TimeSpan.FromMinutes(Option(args, "--minutes", 12));
        var shape = new LoadShape(
            ProbeRooms: (int)Option(args, "--probe-rooms", 24),
            Workers: (int)Option(args, "--workers", 4),
            WorkerThreads: (int)Option(args, "--worker-threads", 2),
            PollInterval: TimeSpan.FromMilliseconds(Option(args, "--poll-ms", 16)));
        var settings = List(args, "--managers", "1,default");
        var builds = List(args, "--relays", string.Empty);
        const int Members = RelayUnderLoad.Members;

        Console.WriteLine(Invariant($"Machine: {Environment.ProcessorCount} logical processors; load average at start {LoadAverage()}"));
        var (toMember, toHost) = (RecordedMatch.HostToClient, RecordedMatch.ClientToHost);
        Console.WriteLine(Invariant($"Rooms of 1 host + {Members} members; host to each member {toMember.PacketsPerSecond:F1} packets/s in {toMember.PassesPerSecond:F1} passes/s, {toMember.MeanSize:F1} B on average, {toMember.ReliableShare:P1} reliable; each member to the host {toHost.PacketsPerSecond:F1} packets/s in {toHost.PassesPerSecond:F1} passes/s, {toHost.MeanSize:F1} B, {toHost.ReliableShare:P1} reliable (a recorded match; at least {LoadWindow.StampSize} B for the stamp)"));
        Console.WriteLine(Invariant($"{seconds} s measured per step and relay after {WarmUp.TotalSeconds} s warm-up, {rounds} round(s); per relay {shape.ProbeRooms} probe rooms here and the rest in {shape.Workers} worker processes of {shape.WorkerThreads} ticker threads, polled when their sockets hold datagrams and at least every {shape.PollInterval.TotalMilliseconds} ms"));
        var relays = new List<RelayUnderLoad>();
        try
        {
            for (var i = 0; i < settings.Length; i++)
            {
                relays.Add(new RelayUnderLoad(settings[i], steps.Max(), shape, addressBase: 1 + i, relayPath: i < builds.Length && builds[i] != "-" ? builds[i] : null));
                Console.WriteLine(Invariant($"zentari-relay with managers = {settings[i]} on port {relays[^1].Port}"));
            }

            Console.WriteLine();
            Console.WriteLine("| rooms | players | managers | packets forwarded/s | p50 (ms) | p99 (ms) | polled p99 (ms) | lost | reliable lost | kernel drops relay / load | relay CPU (cores) | relay memory (MiB) | load generator CPU (cores) | load average (1 min) |");
            Console.WriteLine("|---:|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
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
                        Console.WriteLine(Invariant($"| {target} | {target * (Members + 1)} | {relay.Setting} | {line.Rate:N0} | {line.P50:F2} | {line.P99:F2} | {line.PolledP99AtLeast:F2}-{line.PolledP99AtMost:F2} | {line.Lost} ({line.LostShare:P3}) | {line.ReliableLost} | {line.RelayDrops} / {line.GeneratorDrops} | {line.RelayCores:F2} | {line.RelayMiB:F0} | {line.OwnCores:F2} | {LoadAverage().Split(' ')[0]} |"));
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

    public static double Option(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
