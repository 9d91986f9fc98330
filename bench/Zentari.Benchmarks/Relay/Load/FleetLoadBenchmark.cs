using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zentari.Benchmarks -- fleet-load [--rooms 300,600,...] [--relays 3] [--seconds S] [--p99-ms 5] [--minutes M] [--probe-rooms N] [--workers N] [--worker-threads N] [--poll-ms N]</c>:
/// what one machine carries as a fleet of several <c>zentari-relay</c> processes against one relay,
/// with the relay load benchmark's rooms (<see cref="RelayUnderLoad"/>: the recorded match's
/// traffic, probe rooms for the latency, bulk rooms in worker processes). A redis-server is started
/// for the fleet's directory. At every step of total rooms the single relay carries them all while
/// only its rooms send; then the fleet's relays carry a share each, all sending in the same window,
/// as the relays of one machine do. A step is carried when every relay's probe p99 is below
/// <c>--p99-ms</c> and nothing was lost; the rooms carried without loss at any latency are given
/// too, the part that still compares on a machine too busy for the bound. The load generator runs on the same machine as the relays;
/// the fleet's run has a generator per relay, and their CPU is printed, since it is what limits
/// such a figure on one machine.
/// </summary>
internal static class FleetLoadBenchmark
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        var steps = List(args, "--rooms", "150,300,450,600,900,1200").Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var fleetSize = (int)RelayLoadBenchmark.Option(args, "--relays", 3);
        var seconds = RelayLoadBenchmark.Option(args, "--seconds", 5);
        var p99Limit = RelayLoadBenchmark.Option(args, "--p99-ms", 5);
        var budget = TimeSpan.FromMinutes(RelayLoadBenchmark.Option(args, "--minutes", 15));
        var shape = new LoadShape(
            ProbeRooms: (int)RelayLoadBenchmark.Option(args, "--probe-rooms", 24),
            Workers: (int)RelayLoadBenchmark.Option(args, "--workers", 2),
            WorkerThreads: (int)RelayLoadBenchmark.Option(args, "--worker-threads", 2),
            PollInterval: TimeSpan.FromMilliseconds(RelayLoadBenchmark.Option(args, "--poll-ms", 16)));
        const int Players = RelayUnderLoad.Members + 1;
        var deadline = Stopwatch.StartNew();
        Console.WriteLine(Invariant($"Machine: {Environment.ProcessorCount} logical processors; load average at start {LoadAverage()}"));
        Console.WriteLine(Invariant($"Rooms of {Players} players replaying a recorded match; {seconds} s measured per step after {WarmUp.TotalSeconds} s warm-up; per relay {shape.ProbeRooms} probe rooms and {shape.Workers} worker processes of {shape.WorkerThreads} ticker threads"));

        using var redis = RedisProcess.Start();
        var single = new RelayUnderLoad("default", steps.Max(), shape, addressBase: 1);
        var fleet = new List<RelayUnderLoad>();
        try
        {
            string[] fleetArguments = ["--fleet", $"redis://127.0.0.1:{redis.Port}", "--public-address", "127.0.0.1"];
            for (var i = 0; i < fleetSize; i++)
            {
                fleet.Add(new RelayUnderLoad("default", (steps.Max() / fleetSize) + 1, shape, addressBase: 2 + i, fleetArguments));
            }

            Console.WriteLine(Invariant($"one relay on port {single.Port}; a fleet of {fleetSize} on ports {string.Join(", ", fleet.Select(r => r.Port))}, directory redis-server on port {redis.Port}"));
            Console.WriteLine();
            Console.WriteLine("| rooms | players | relays | worst p99 (ms) | p50 (ms) | lost | packets forwarded/s | relays' CPU (cores) | load generator CPU (cores) | load average (1 min) |");
            Console.WriteLine("|---:|---:|---|---:|---:|---:|---:|---:|---:|---:|");
            var one = new Carried();
            var many = new Carried();
            foreach (var target in steps)
            {
                if (deadline.Elapsed > budget)
                {
                    Console.WriteLine("(time budget used up)");
                    break;
                }

                if (one.Lossless)
                {
                    one.Add(target, Step(target, [single], [target], seconds), p99Limit);
                }

                if (many.Lossless)
                {
                    int[] shares = [.. Enumerable.Range(0, fleetSize).Select(i => (target / fleetSize) + (i < target % fleetSize ? 1 : 0))];
                    many.Add(target, Step(target, fleet, shares, seconds), p99Limit);
                }

                if (!one.Lossless && !many.Lossless)
                {
                    break;
                }
            }

            Console.WriteLine();
            Console.WriteLine(Invariant($"One relay: {one.Bound} rooms ({one.Bound * Players} players) at p99 < {p99Limit} ms and no loss; {one.LosslessRooms} rooms ({one.LosslessRooms * Players} players) without loss at any latency"));
            Console.WriteLine(Invariant($"A fleet of {fleetSize} relays on this machine: {many.Bound} rooms ({many.Bound * Players} players) at p99 < {p99Limit} ms and no loss; {many.LosslessRooms} rooms ({many.LosslessRooms * Players} players) without loss at any latency"));
            Console.WriteLine(Invariant($"fleet against one relay: x{many.Bound / (double)Math.Max(1, one.Bound):F2} at the latency bound, x{many.LosslessRooms / (double)Math.Max(1, one.LosslessRooms):F2} without loss"));
            Console.WriteLine($"Load average at the end: {LoadAverage()}");
        }
        finally
        {
            single.Dispose();
            foreach (var relay in fleet)
            {
                relay.Dispose();
            }
        }

        return 0;
    }

    // Grows each relay to its share, lets them all send in one window, prints one line; the worst p99 and the loss, or null when the rooms could not open.
    private static (double WorstP99, long Lost)? Step(int target, List<RelayUnderLoad> relays, int[] shares, double seconds)
    {
        const int Players = RelayUnderLoad.Members + 1;
        var label = relays.Count == 1 ? "1" : Invariant($"{relays.Count} ({string.Join(" + ", shares)})");
        for (var i = 0; i < relays.Count; i++)
        {
            if (relays[i].Grow(shares[i]) is { } failure)
            {
                Console.WriteLine(Invariant($"| {target} | {target * Players} | {label} | {failure} |"));
                return null;
            }
        }

        var figures = new StepFigures[relays.Count];
        Parallel.For(0, relays.Count, new ParallelOptions { MaxDegreeOfParallelism = relays.Count }, i => figures[i] = relays[i].Measure(seconds, WarmUp));
        var worst = figures.Max(f => f.P99);
        var lost = figures.Sum(f => f.Lost);
        Console.WriteLine(Invariant($"| {target} | {target * Players} | {label} | {worst:F2} | {figures.Max(f => f.P50):F2} | {lost} | {figures.Sum(f => f.Rate):N0} | {figures.Sum(f => f.RelayCores):F2} | {figures.Sum(f => f.OwnCores):F2} | {LoadAverage().Split(' ')[0]} |"));
        return (worst, lost);
    }

    private static string[] List(string[] args, string name, string fallback)
    {
        var at = Array.IndexOf(args, name);
        return (at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>The steps a set-up carried: the last before the first that missed the latency bound, and the same for loss alone.</summary>
    private sealed class Carried
    {
        public bool WithinBound { get; private set; } = true;

        public bool Lossless { get; private set; } = true;

        public int Bound { get; private set; }

        public int LosslessRooms { get; private set; }

        public void Add(int rooms, (double WorstP99, long Lost)? step, double p99Limit)
        {
            WithinBound &= step is { Lost: 0 } carried && carried.WorstP99 < p99Limit;
            Lossless &= step is { Lost: 0 };
            Bound = WithinBound ? rooms : Bound;
            LosslessRooms = Lossless ? rooms : LosslessRooms;
        }
    }

    /// <summary>A redis-server without persistence on a free loopback port, killed at the end.</summary>
    private sealed class RedisProcess : IDisposable
    {
        private readonly Process process;

        private RedisProcess(Process process, int port)
        {
            this.process = process;
            Port = port;
        }

        public int Port { get; }

        public static RedisProcess Start()
        {
            for (var attempt = 0; ; attempt++)
            {
                var port = FreeTcpPort();
                var start = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var argument in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
                {
                    start.ArgumentList.Add(argument);
                }

                var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start.");
                var ready = new TaskCompletionSource();
                process.OutputDataReceived += (_, e) =>
                {
                    if (e.Data?.Contains("Ready to accept connections", StringComparison.Ordinal) == true)
                    {
                        ready.TrySetResult();
                    }
                };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
                if (ready.Task.Wait(TimeSpan.FromSeconds(10)))
                {
                    return new RedisProcess(process, port);
                }

                // Another program took the port in between: try another.
                process.Kill();
                process.Dispose();
                if (attempt >= 4)
                {
                    throw new InvalidOperationException("redis-server did not start on a free port.");
                }
            }
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }

            process.Dispose();
        }

        private static int FreeTcpPort()
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)socket.LocalEndPoint!).Port;
        }
    }
}
