using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Zentari.Benchmarks.Relay;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zentari.Benchmarks -- relay [--seconds S] [--rounds N] [--members N] [--window N] [--memory-members N] [--managers N] [--profile-relay | --profile-forwarder]</c>:
/// forwarding throughput and round trip through the relay (one host and nine members, 100-byte
/// SendData echoed by the host) against the same four hops through a bare LiteNetLib forwarder
/// with no relay logic (the yardstick: the relay's own cost), and against a plain LiteNetLib echo
/// between two peers (two hops, the floor no relay can beat), in alternating rounds of the same
/// run: first loaded (a full window of packets in flight per member), then lightly (one packet
/// per member) for the latency the relay adds; then the relay's memory per connected member,
/// measured on a <c>zentari-relay</c> process. The relay and the forwarder spread their peers over
/// the same number of managers sharing the port (<c>--managers</c>, by default the relay's own default). Every wait is bounded; the defaults take about two minutes. Reliable packets that
/// never come back are counted in the "lost" column. <c>--profile-relay</c> or
/// <c>--profile-forwarder</c> runs that one path alone, loaded, for a profiler.
/// </summary>
internal static class RelayBenchmark
{
    private const double WarmUpSeconds = 1;

    public static int Run(string[] args)
    {
        var seconds = Option(args, "--seconds", 3.0);
        var rounds = (int)Option(args, "--rounds", 3);
        var members = (int)Option(args, "--members", 9);
        var window = (int)Option(args, "--window", 32);
        var memoryMembers = (int)Option(args, "--memory-members", 400);
        var managers = (int)Option(args, "--managers", new RelayServer.RelayServerOptions().UdpManagerCount);

        Console.WriteLine(Invariant($"Machine: {Environment.ProcessorCount} logical processors, {CpuName()}, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}"));
        Console.WriteLine(Invariant($"Relay and forwarder: 1 host + {members} members, in-process on loopback, {managers} UDP manager(s) each; plain echo: two LiteNetLib peers on loopback; 100-byte packets, reliable ordered; {rounds} alternating rounds of {seconds} s per load"));
        Console.WriteLine($"Load average (1, 5, 15 min, runnable/all, last pid): {LoadAverage()}");
        var profiled = args.Contains("--profile-relay") ? "relay" : args.Contains("--profile-forwarder") ? "forwarder" : null;
        if (profiled is not null)
        {
            // One path alone, loaded, for a profiler attached to this process.
            using IEchoRig only = profiled == "relay" ? new FourHopRig(members, new InProcessRelay(managers)) : new FourHopRig(members, new LiteNetForwarder(managers));
            var alone = RunLoad([only], window, seconds, rounds);
            Console.WriteLine(Invariant($"{only.Name} alone: {alone[only].Rate:N0} round trips/s"));
            return 0;
        }

        using var plain = new PlainEchoRig(members);
        using var forwarder = new FourHopRig(members, new LiteNetForwarder(managers));
        using var relay = new FourHopRig(members, new InProcessRelay(managers));
        IEchoRig[] rigs = [plain, forwarder, relay];

        foreach (var (name, perMember) in new[] { ("loaded", window), ("light", 1) })
        {
            Console.WriteLine();
            Console.WriteLine(Invariant($"{name}: {perMember} packet(s) in flight per member, {members * perMember} in all on every path"));
            var summary = RunLoad(rigs, perMember, seconds, rounds);
            var (plainRate, plainMedian, plainP99) = summary[plain];
            var (forwarderRate, forwarderMedian, forwarderP99) = summary[forwarder];
            var (relayRate, relayMedian, relayP99) = summary[relay];
            Console.WriteLine(Invariant($"relay/forwarder (same four hops): round trips x{relayRate / forwarderRate:F2} (aim >= 0.90), median round trip x{relayMedian / forwarderMedian:F2} (aim <= 1.20), p99 round trip x{relayP99 / forwarderP99:F2}"));
            Console.WriteLine(Invariant($"relay/plain echo (four hops against two): round trips {relayRate / plainRate:P0}, messages through the middle peer {2 * relayRate / plainRate:P0}, median round trip x{relayMedian / plainMedian:F2}, p99 round trip x{relayP99 / plainP99:F2}"));
        }

        if (memoryMembers > 0)
        {
            Console.WriteLine();
            var (perMemberBytes, before, after) = RelayMemory.Measure(memoryMembers);
            Console.WriteLine(Invariant($"Relay memory: {perMemberBytes / 1024:F1} KiB per connected member (zentari-relay resident {before / 1048576.0:F1} MiB before, {after / 1048576.0:F1} MiB after {memoryMembers} more members in 10 rooms)"));
        }

        return 0;
    }

    private static Dictionary<IEchoRig, (double Rate, double Median, double P99)> RunLoad(IEchoRig[] rigs, int perMember, double seconds, int rounds)
    {
        var runs = rigs.ToDictionary(r => r, _ => new List<(long RoundTrips, double Seconds, LatencyRecorder Latency, long Lost)>());
        foreach (var rig in rigs)
        {
            Measure(rig, perMember, WarmUpSeconds);
        }

        for (var round = 0; round < rounds; round++)
        {
            foreach (var rig in rigs)
            {
                runs[rig].Add(Measure(rig, perMember, seconds));
            }
        }

        // The middle peer is the echoing peer on the plain path (one message per round trip)
        // and the relay or the forwarder on the four-hop paths (two forwards per round trip).
        Console.WriteLine("| path | round trips/s | messages through the middle peer/s | median round trip (us) | p99 round trip (us) | round trips/s per round | lost |");
        Console.WriteLine("|---|---:|---:|---:|---:|---|---:|");
        var summary = new Dictionary<IEchoRig, (double Rate, double Median, double P99)>();
        foreach (var rig in rigs)
        {
            var rate = runs[rig].Sum(r => r.RoundTrips) / runs[rig].Sum(r => r.Seconds);
            var (median, p99) = LatencyRecorder.Percentiles(runs[rig].Select(r => r.Latency));
            var middle = rig is FourHopRig ? 2 * rate : rate;
            var perRound = string.Join(", ", runs[rig].Select(r => (r.RoundTrips / r.Seconds).ToString("N0", CultureInfo.InvariantCulture)));
            Console.WriteLine(Invariant($"| {rig.Name} | {rate:N0} | {middle:N0} | {median:F0} | {p99:F0} | {perRound} | {runs[rig].Sum(r => r.Lost)} |"));
            summary[rig] = (rate, median, p99);
        }

        return summary;
    }

    private static (long RoundTrips, double Seconds, LatencyRecorder Latency, long Lost) Measure(IEchoRig rig, int perMember, double seconds)
    {
        var latency = new LatencyRecorder();
        var clock = Stopwatch.StartNew();
        rig.Start(latency, perMember);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var roundTrips = latency.Count;
        var elapsed = clock.Elapsed.TotalSeconds;

        // A reliable packet that does not come back is a fault of the path; it is counted, not hidden.
        var lost = rig.Stop();
        return (roundTrips, elapsed, latency, lost);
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

    private static string LoadAverage()
    {
        const string Load = "/proc/loadavg";
        return File.Exists(Load) ? File.ReadAllText(Load).Trim() : "unknown";
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
