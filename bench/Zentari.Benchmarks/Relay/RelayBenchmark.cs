using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Zentari.Benchmarks.Relay;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zentari.Benchmarks -- relay [--seconds S] [--rounds N] [--members N] [--window N] [--memory-members N]</c>:
/// forwarding throughput and round trip through the relay (one host, nine members, 100-byte
/// SendData echoed by the host) against a plain LiteNetLib echo between two peers, the floor no
/// relay can beat, in alternating rounds of the same run; then the relay's memory per member.
/// Bounded: about 2 x (1 + rounds x seconds) seconds of traffic plus the memory step.
/// </summary>
internal static class RelayBenchmark
{
    public static int Run(string[] args)
    {
        var seconds = Option(args, "--seconds", 3.0);
        var rounds = (int)Option(args, "--rounds", 3);
        var members = (int)Option(args, "--members", 9);
        var windowPerMember = (int)Option(args, "--window", 32);
        var memoryMembers = (int)Option(args, "--memory-members", 400);

        Console.WriteLine(Invariant($"Relay forwarding: 1 host + {members} members, {windowPerMember} packets of 100 bytes in flight per member ({members * windowPerMember} in all), reliable; {rounds} rounds of {seconds} s each, alternating"));
        Console.WriteLine(Invariant($"Machine: {Environment.ProcessorCount} logical processors, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}, {CpuName()}"));

        var results = new Dictionary<IEchoRig, List<(long RoundTrips, double Seconds, LatencyRecorder Latency)>>();
        using var plain = new PlainEchoRig(members * windowPerMember);
        using var relay = new RelayRig(members, windowPerMember);
        IEchoRig[] rigs = [plain, relay];
        foreach (var rig in rigs)
        {
            results[rig] = [];
            Measure(rig, 1.0);
        }

        for (var round = 0; round < rounds; round++)
        {
            foreach (var rig in rigs)
            {
                results[rig].Add(Measure(rig, seconds));
            }
        }

        Console.WriteLine();
        Console.WriteLine("| path | round trips/s | messages/s | median RTT (us) | p99 RTT (us) |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        var summary = new Dictionary<IEchoRig, (double Rate, double Median, double P99)>();
        foreach (var rig in rigs)
        {
            var runs = results[rig];
            var rate = runs.Sum(r => r.RoundTrips) / runs.Sum(r => r.Seconds);
            var (median, p99) = LatencyRecorder.Percentiles(runs.Select(r => r.Latency));
            summary[rig] = (rate, median, p99);

            // A round trip is two SendData and two GetData through the relay; two packets on the plain echo.
            Console.WriteLine(Invariant($"| {rig.Name} | {rate:N0} | {rate * 2:N0} | {median:F0} | {p99:F0} |"));
        }

        Console.WriteLine();
        Console.WriteLine(Invariant($"Relay throughput is {summary[relay].Rate / summary[plain].Rate:P0} of the plain echo (aim: at least 80%); its p99 round trip is {summary[relay].P99 / summary[plain].P99:F2} times the plain echo's (aim: at most 2)."));
        Console.WriteLine(Invariant($"Per round (round trips/s): plain {string.Join(", ", results[plain].Select(r => (r.RoundTrips / r.Seconds).ToString("N0", CultureInfo.InvariantCulture)))}; relay {string.Join(", ", results[relay].Select(r => (r.RoundTrips / r.Seconds).ToString("N0", CultureInfo.InvariantCulture)))}"));

        if (memoryMembers > 0)
        {
            var (perMember, before, after) = RelayMemory.Measure(memoryMembers);
            Console.WriteLine(Invariant($"Relay memory: {perMember / 1024:F1} KiB per connected member (zentari-relay resident {before / 1048576.0:F1} MiB before, {after / 1048576.0:F1} MiB after {memoryMembers} more members in 10 rooms)"));
        }

        return 0;
    }

    private static (long RoundTrips, double Seconds, LatencyRecorder Latency) Measure(IEchoRig rig, double seconds)
    {
        var latency = new LatencyRecorder();
        var clock = Stopwatch.StartNew();
        rig.Start(latency);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var elapsed = clock.Elapsed.TotalSeconds;
        var roundTrips = rig.Stop();
        return (roundTrips, elapsed, latency);
    }

    private static double Option(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string CpuName()
    {
        const string Info = "/proc/cpuinfo";
        var line = File.Exists(Info) ? File.ReadLines(Info).FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal)) : null;
        return line?.Split(':', 2)[1].Trim() ?? "processor unknown";
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
