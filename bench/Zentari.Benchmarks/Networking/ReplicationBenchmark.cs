using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Zentari.LiteNet;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zentari.Benchmarks -- replication [--clients N] [--objects N] [--frames N] [--warmup N] [--udp | --relay-udp | --relay-ws | --compare-relay] [--paced]</c>:
/// a host world serving remote client worlds, every object changing three fields each frame and
/// moving under a transform synchroniser. Times the host's whole frame (game update, network
/// receive, change sets, snapshots, batching and the hand-over to the transport), counts what it
/// allocates, the bytes and packets it sends each client per second of game time, and how long a
/// change takes to show on a client. Client worlds are stepped between host frames and not timed.
/// With <c>--paced</c> frames run at 60 a second of real time, as in a game, so that the delay
/// counts frames a player would see; otherwise as fast as they go. <c>--relay-udp</c> and
/// <c>--relay-ws</c> meet through a relay in this process (the clients on its UDP or WebSocket
/// endpoint); <c>--compare-relay</c> runs direct UDP, relay UDP and relay WebSocket paced, taking
/// turns in slices of frames, and sets them side by side. Bounded: a few seconds for the defaults, about a
/// minute and a half for the comparison.
/// </summary>
internal static class ReplicationBenchmark
{
    public static int Run(string[] args)
    {
        var clientCount = (int)Option(args, "--clients", 16);
        var objectCount = (int)Option(args, "--objects", 20);
        var compare = args.Contains("--compare-relay");
        var paced = compare || args.Contains("--paced");
        var frames = (int)Option(args, "--frames", paced ? 1200 : 6000);
        var warmup = (int)Option(args, "--warmup", paced ? 300 : 1200);
        if (compare)
        {
            return CompareRelay(clientCount, objectCount, warmup, frames);
        }

        var link =
            args.Contains("--udp") ? ReplicationLink.Udp
            : args.Contains("--relay-udp") ? ReplicationLink.RelayUdp
            : args.Contains("--relay-ws") ? ReplicationLink.RelayWebSocket
            : ReplicationLink.Memory;

        Console.WriteLine(Invariant($"Replication: a host world with {clientCount} remote clients over {Describe(link)}, {objectCount} server-driven objects, each with 3 fields changing every frame and a transform synchroniser at 20 poses/s; 60 frames per second of game time{(paced ? ", paced at 60 frames/s of real time" : string.Empty)}; {warmup} warm-up frames, {frames} measured"));
        PrintMachine();

        ReplicationResult result;
        using (var rig = new ReplicationRig(clientCount, objectCount, link))
        {
            Console.WriteLine($"Loss recovery repeats: {(rig.HostManager.RepeatReliableMessages ? "on" : "off")}");
            result = Measure(rig, warmup, frames, paced);
        }

        var stateBytesPerSecond = StateBytesPerSecond(objectCount);
        Console.WriteLine();
        Console.WriteLine("| figure | value |");
        Console.WriteLine("|---|---:|");
        Console.WriteLine(Invariant($"| host frame, mean (us) | {result.MeanMicros:F1} |"));
        Console.WriteLine(Invariant($"| host frame, median (us) | {result.MedianMicros:F1} |"));
        Console.WriteLine(Invariant($"| host frame, p95 (us) | {result.P95Micros:F1} |"));
        Console.WriteLine(Invariant($"| host frame, p99 (us) | {result.P99Micros:F1} |"));
        Console.WriteLine(Invariant($"| host frame, max (us) | {result.MaxMicros:F1} |"));
        Console.WriteLine(Invariant($"| host frame, processor time of its thread, mean / p99 (us) | {result.CpuMeanMicros:F1} / {result.CpuP99Micros:F1} |"));
        Console.WriteLine(Invariant($"| allocated by the host per frame (bytes) | {result.AllocatedPerFrame:F2} |"));
        Console.WriteLine(Invariant($"| host frames that allocated anything (the largest, bytes) | {result.AllocatingFrames} of {frames} ({result.LargestFrameAllocation}) |"));
        Console.WriteLine(Invariant($"| allocated by the whole process per frame (bytes) | {result.ProcessAllocatedPerFrame:F0} |"));
        Console.WriteLine(Invariant($"| gen-0 collections while measuring | {result.Gen0} |"));
        Console.WriteLine(Invariant($"| sent per client per second (bytes) | {result.BytesPerClient.Average():F0} (min {result.BytesPerClient.Min():F0}, max {result.BytesPerClient.Max():F0}) |"));
        Console.WriteLine(Invariant($"| packets per client per second | {result.PacketsPerClient.Average():F1} |"));
        Console.WriteLine(Invariant($"| on the wire to each client per second (bytes, IP/UDP headers included) | {WireFigure(result, w => w.BytesToClient, "F0")} |"));
        Console.WriteLine(Invariant($"| datagrams to each client per second | {WireFigure(result, w => w.DatagramsToClient, "F1")} |"));
        Console.WriteLine(Invariant($"| on the wire from each client per second (bytes, IP/UDP headers included) | {WireFigure(result, w => w.BytesFromClient, "F0")} |"));
        Console.WriteLine(Invariant($"| datagrams from each client per second | {WireFigure(result, w => w.DatagramsFromClient, "F1")} |"));
        Console.WriteLine(Invariant($"| changing values per client per second (bytes) | {stateBytesPerSecond:F0} |"));
        Console.WriteLine(Invariant($"| wire bytes per value byte | {result.BytesPerClient.Average() / stateBytesPerSecond:F2} |"));
        Console.WriteLine(Invariant($"| change to client, mean / p99 (frames) | {result.DelayFrames.Mean:F2} / {result.DelayFrames.P99:F0} |"));
        Console.WriteLine(Invariant($"| change to client, mean / p99 (ms) | {result.DelayMs.Mean:F2} / {result.DelayMs.P99:F2} |"));
        return 0;
    }

    /// <summary>Direct UDP against the relay on both of its endpoints, one run after the other, paced as a game runs.</summary>
    private static int CompareRelay(int clientCount, int objectCount, int warmup, int frames)
    {
        ReplicationLink[] links = [ReplicationLink.Udp, ReplicationLink.RelayUdp, ReplicationLink.RelayWebSocket];
        Console.WriteLine(Invariant($"Replication through the relay: a host world with {clientCount} remote clients, {objectCount} server-driven objects, each with 3 fields changing every frame and a transform synchroniser at 20 poses/s; paced at 60 frames/s of real time; per path {warmup} warm-up frames, then {frames} measured in 6 slices taken in turn with the other paths; the relay in-process on loopback with its default limits"));
        PrintMachine();
        List<ReplicationResult> results;
        // Every path is up at once and they take turns, a slice of frames each, so that a change in
        // the machine's load falls on all of them alike.
        const int Rounds = 6;
        const int RewarmFrames = 30;
        var rigs = new List<ReplicationRig>();
        try
        {
            foreach (var link in links)
            {
                var rig = new ReplicationRig(clientCount, objectCount, link);
                rigs.Add(rig);
                MeasureInto(new ReplicationRun(), rig, warmup, 0, paced: true);
            }

            var runs = rigs.Select(_ => new ReplicationRun()).ToArray();
            for (var round = 0; round < Rounds; round++)
            {
                for (var i = 0; i < rigs.Count; i++)
                {
                    MeasureInto(runs[i], rigs[i], RewarmFrames, frames / Rounds, paced: true);
                }
            }

            results = runs.Select((run, i) => run.Result(rigs[i])).ToList();
        }
        finally
        {
            foreach (var rig in rigs)
            {
                rig.Dispose();
            }
        }

        Console.WriteLine($"Load average after the runs: {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown")}");
        Console.WriteLine();
        Console.WriteLine("| figure | direct UDP | relay, UDP members | relay, WebSocket members |");
        Console.WriteLine("|---|---:|---:|---:|");
        void Row(string figure, Func<ReplicationResult, string> value) => Console.WriteLine($"| {figure} | {string.Join(" | ", results.Select(value))} |");
        Row("host frame, mean (us)", r => Invariant($"{r.MeanMicros:F1}"));
        Row("host frame, p99 (us)", r => Invariant($"{r.P99Micros:F1}"));
        Row("host frame, max (us)", r => Invariant($"{r.MaxMicros:F1}"));
        Row("host frame, processor time of its thread, mean (us)", r => Invariant($"{r.CpuMeanMicros:F1}"));
        Row("host frame, processor time of its thread, p99 (us)", r => Invariant($"{r.CpuP99Micros:F1}"));
        Row("allocated by the host per frame (bytes)", r => Invariant($"{r.AllocatedPerFrame:F2}"));
        Row("host frames that allocated anything (the largest, bytes)", r => Invariant($"{r.AllocatingFrames} ({r.LargestFrameAllocation})"));
        Row("allocated by the whole process per frame (bytes; clients, relay, network threads)", r => Invariant($"{r.ProcessAllocatedPerFrame:F0}"));
        Row("gen-0 collections while measuring", r => Invariant($"{r.Gen0}"));
        Row("handed to the transport per member per second (bytes)", r => Invariant($"{r.BytesPerClient.Average():F0}"));
        Row("packets (relay messages) per member per second", r => Invariant($"{r.PacketsPerClient.Average():F1}"));
        Row("on the wire to each member per second (bytes, IP/UDP headers included)", r => WireFigure(r, w => w.BytesToClient, "F0"));
        Row("datagrams to each member per second", r => WireFigure(r, w => w.DatagramsToClient, "F1"));
        Row("on the wire from each member per second (bytes, IP/UDP headers included)", r => WireFigure(r, w => w.BytesFromClient, "F0"));
        Row("datagrams from each member per second", r => WireFigure(r, w => w.DatagramsFromClient, "F1"));
        Row("member's snapshot delay, mean / p99 (frames)", r => Invariant($"{r.DelayFrames.Mean:F2} / {r.DelayFrames.P99:F0}"));
        Row("member's snapshot delay, mean / p99 (ms)", r => Invariant($"{r.DelayMs.Mean:F2} / {r.DelayMs.P99:F2}"));
        Console.WriteLine();
        var direct = results[0];
        var relayUdp = results[1];
        var relayWs = results[2];
        Console.WriteLine(Invariant($"relay UDP / direct: host frame mean x{relayUdp.MeanMicros / direct.MeanMicros:F2}, p99 x{relayUdp.P99Micros / direct.P99Micros:F2} (aim: within x1.5)"));
        Console.WriteLine(Invariant($"relay UDP / direct: host thread's processor time per frame mean x{relayUdp.CpuMeanMicros / direct.CpuMeanMicros:F2}, p99 x{relayUdp.CpuP99Micros / direct.CpuP99Micros:F2}"));
        Console.WriteLine(Invariant($"relay WebSocket / direct: host frame mean x{relayWs.MeanMicros / direct.MeanMicros:F2}, p99 x{relayWs.P99Micros / direct.P99Micros:F2}; processor time mean x{relayWs.CpuMeanMicros / direct.CpuMeanMicros:F2}, p99 x{relayWs.CpuP99Micros / direct.CpuP99Micros:F2}"));
        Console.WriteLine(Invariant($"WebSocket member - UDP relay member: snapshot delay {relayWs.DelayFrames.Mean - relayUdp.DelayFrames.Mean:+0.00;-0.00} frames mean, {relayWs.DelayFrames.P99 - relayUdp.DelayFrames.P99:+0;-0} frames p99 (aim: within 2 frames)"));
        return 0;
    }

    /// <summary>Runs warm-up frames, then measures <paramref name="frames"/> host frames with the clients stepped between them.</summary>
    public static ReplicationResult Measure(ReplicationRig rig, int warmup, int frames, bool paced)
    {
        var run = new ReplicationRun();
        rig.Delay.Clear();
        MeasureInto(run, rig, warmup, frames, paced);
        return run.Result(rig);
    }

    /// <summary>Adds <paramref name="frames"/> measured host frames, after <paramref name="warmup"/> unmeasured ones, to <paramref name="run"/>.</summary>
    public static void MeasureInto(ReplicationRun run, ReplicationRig rig, int warmup, int frames, bool paced)
    {
        var pacer = new FramePacer(paced);
        var sleepy = !paced && rig.HostTransport is not Zentari.Networking.MemoryTransport;
        rig.Delay.Recording = false;
        for (var i = 0; i < warmup; i++)
        {
            rig.StepHost();
            rig.StepClients();
            pacer.Wait(sleepy);
        }

        var connections = rig.RemoteConnections();
        var wireBefore = rig.ClientWire();
        var bytesBefore = connections.Select(c => c.BytesSent).ToArray();
        var packetsBefore = connections.Select(c => c.PacketsSent).ToArray();
        var gen0Before = GC.CollectionCount(0);
        var processBefore = GC.GetTotalAllocatedBytes(precise: false);
        rig.Delay.Recording = true;
        for (var i = 0; i < frames; i++)
        {
            // The allocations are read around the host's frame alone: the processor clock's first
            // reading allocates once, which is the benchmark's and not the host's.
            var cpuStart = ThreadCpuClock.NowMicros();
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            rig.StepHost();
            var end = Stopwatch.GetTimestamp();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            var cpuEnd = ThreadCpuClock.NowMicros();
            run.CountAllocation(allocated);
            run.HostMicros.Add((end - start) * 1e6 / Stopwatch.Frequency);
            run.HostCpuMicros.Add(cpuEnd - cpuStart);
            rig.StepClients();
            pacer.Wait(sleepy);
        }

        rig.Delay.Recording = false;
        run.ProcessAllocated += GC.GetTotalAllocatedBytes(precise: false) - processBefore;
        run.Gen0 += GC.CollectionCount(0) - gen0Before;
        run.Seconds += frames * (double)ReplicationRig.FrameTime;
        run.AddTraffic(
            connections.Select((c, i) => (double)(c.BytesSent - bytesBefore[i])).ToArray(),
            connections.Select((c, i) => (double)(c.PacketsSent - packetsBefore[i])).ToArray());
        var wireAfter = rig.ClientWire();
        if (wireAfter.All(w => w is not null) && wireBefore.All(w => w is not null))
        {
            run.AddWire(wireAfter.Select((w, i) => w!.Value.Since(wireBefore[i]!.Value)).ToArray());
        }
        else
        {
            run.MissWire();
        }
    }

    /// <summary>The values that change, before any framing: the fields every frame, the poses (x, y, rotation) 20 times a second.</summary>
    public static double StateBytesPerSecond(int objectCount) => objectCount * ((BenchMover.ChangingValueBytes * 60.0) + (12 * 20.0));

    /// <summary>A wire figure, or why there is none (no UDP socket of the client's own to count).</summary>
    private static string WireFigure(ReplicationResult result, Func<WireRates, double> figure, string format) =>
        result.Wire is { } wire ? figure(wire).ToString(format, CultureInfo.InvariantCulture) : "n/a (no socket)";

    public static void PrintMachine()
    {
        Console.WriteLine(Invariant($"Machine: {Environment.ProcessorCount} logical processors, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}"));
        const string Load = "/proc/loadavg";
        Console.WriteLine($"Load average (1, 5, 15 min, runnable/all, last pid): {(File.Exists(Load) ? File.ReadAllText(Load).Trim() : "unknown")}");
    }

    public static double Option(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    public static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static string Describe(ReplicationLink link) => link switch
    {
        ReplicationLink.Udp => "UDP on loopback (LiteNetTransport)",
        ReplicationLink.RelayUdp => "a relay in this process (RelayTransport, every game on its UDP endpoint)",
        ReplicationLink.RelayWebSocket => "a relay in this process (RelayTransport, the host on UDP, the clients on its WebSocket endpoint)",
        _ => "memory (MemoryTransport)",
    };

    /// <summary>Holds each round of frames to 1/60 s of real time when pacing; otherwise yields the processor on socket links.</summary>
    private sealed class FramePacer(bool paced)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private long round;

        public void Wait(bool yieldOnly)
        {
            if (!paced)
            {
                if (yieldOnly)
                {
                    Thread.Sleep(0);
                }

                return;
            }

            round++;
            var due = round * (double)ReplicationRig.FrameTime;
            var ahead = due - clock.Elapsed.TotalSeconds;
            if (ahead < -0.1)
            {
                // Far behind (a slow frame): start counting again rather than rushing to catch up.
                round = (long)(clock.Elapsed.TotalSeconds / ReplicationRig.FrameTime);
                return;
            }

            while (ahead > 0.0015)
            {
                Thread.Sleep(1);
                ahead = due - clock.Elapsed.TotalSeconds;
            }

            while (clock.Elapsed.TotalSeconds < due)
            {
                Thread.SpinWait(20);
            }
        }
    }
}

/// <summary>The figures of one measured run.</summary>
internal sealed record ReplicationResult(
    double MeanMicros,
    double MedianMicros,
    double P95Micros,
    double P99Micros,
    double MaxMicros,
    double CpuMeanMicros,
    double CpuP99Micros,
    double AllocatedPerFrame,
    double ProcessAllocatedPerFrame,
    int AllocatingFrames,
    long LargestFrameAllocation,
    int Gen0,
    double[] BytesPerClient,
    double[] PacketsPerClient,
    (double Mean, double P99) DelayFrames,
    (double Mean, double P99) DelayMs,
    WireRates? Wire);

/// <summary>
/// Per client and second, as the datagrams went on the wire: to the client (from the host, or from
/// the relay) and from it, the library's headers counted and IPv4 and UDP headers added by calculation.
/// </summary>
internal sealed record WireRates(double BytesToClient, double DatagramsToClient, double BytesFromClient, double DatagramsFromClient);

/// <summary>Figures gathered over one or more slices of measured frames of one rig.</summary>
internal sealed class ReplicationRun
{
    private double[]? bytes;
    private double[]? packets;
    private WireCounts total;
    private int wireClients;
    private bool wireMissing;

    public List<double> HostMicros { get; } = [];

    /// <summary>The host thread's processor time per frame (no time spent waiting for a core).</summary>
    public List<double> HostCpuMicros { get; } = [];

    public long Allocated { get; private set; }

    /// <summary>
    /// Host frames that allocated anything: a steady state allocates in none, and a mean of a
    /// byte or so a frame can be a single frame in which a pool grew to what the load needs.
    /// </summary>
    public int AllocatingFrames { get; private set; }

    public long LargestFrameAllocation { get; private set; }

    /// <summary>Everything the process allocated meanwhile: host, clients, relay and their network threads.</summary>
    public long ProcessAllocated { get; set; }

    public int Gen0 { get; set; }

    public void CountAllocation(long bytes)
    {
        Allocated += bytes;
        AllocatingFrames += bytes > 0 ? 1 : 0;
        LargestFrameAllocation = Math.Max(LargestFrameAllocation, bytes);
    }

    public double Seconds { get; set; }

    public void AddTraffic(double[] bytesPerClient, double[] packetsPerClient)
    {
        bytes = bytes is null ? bytesPerClient : bytes.Zip(bytesPerClient, (a, b) => a + b).ToArray();
        packets = packets is null ? packetsPerClient : packets.Zip(packetsPerClient, (a, b) => a + b).ToArray();
    }

    /// <summary>Adds one slice's socket counts of every client; a slice without them leaves the run's wire figures out.</summary>
    public void AddWire(WireCounts[] perClient)
    {
        wireClients = perClient.Length;
        foreach (var counts in perClient)
        {
            var withHeaders = counts.WithIpAndUdpHeaders();
            total = new WireCounts(
                total.BytesSent + withHeaders.BytesSent,
                total.DatagramsSent + withHeaders.DatagramsSent,
                total.BytesReceived + withHeaders.BytesReceived,
                total.DatagramsReceived + withHeaders.DatagramsReceived);
        }
    }

    /// <summary>A slice ran without socket counts.</summary>
    public void MissWire() => wireMissing = true;

    public ReplicationResult Result(ReplicationRig rig)
    {
        double[] sorted = [.. HostMicros];
        Array.Sort(sorted);
        double[] cpu = [.. HostCpuMicros];
        Array.Sort(cpu);
        return new ReplicationResult(
            sorted.Average(),
            Percentile(sorted, 0.5),
            Percentile(sorted, 0.95),
            Percentile(sorted, 0.99),
            sorted[^1],
            ThreadCpuClock.Available ? cpu.Average() : double.NaN,
            ThreadCpuClock.Available ? Percentile(cpu, 0.99) : double.NaN,
            (double)Allocated / sorted.Length,
            (double)ProcessAllocated / sorted.Length,
            AllocatingFrames,
            LargestFrameAllocation,
            Gen0,
            (bytes ?? [0]).Select(b => b / Seconds).ToArray(),
            (packets ?? [0]).Select(p => p / Seconds).ToArray(),
            rig.Delay.Frames(),
            rig.Delay.Milliseconds(),
            Wire());
    }

    private WireRates? Wire()
    {
        if (wireMissing || wireClients == 0 || Seconds <= 0)
        {
            return null;
        }

        var perClientSecond = wireClients * Seconds;
        return new WireRates(
            total.BytesReceived / perClientSecond,
            total.DatagramsReceived / perClientSecond,
            total.BytesSent / perClientSecond,
            total.DatagramsSent / perClientSecond);
    }

    private static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
}
