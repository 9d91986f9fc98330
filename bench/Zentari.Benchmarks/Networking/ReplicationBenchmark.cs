using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zentari.Benchmarks -- replication [--clients N] [--objects N] [--frames N] [--warmup N] [--udp]</c>:
/// a host world serving remote client worlds, every object changing three fields each frame and
/// moving under a transform synchroniser. Times the host's whole frame (game update, network
/// receive, change sets, snapshots, batching and the hand-over to the transport), counts what it
/// allocates, and the bytes it sends each client per second of game time. Client worlds are
/// stepped between host frames and not timed. Bounded: a few seconds for the defaults.
/// </summary>
internal static class ReplicationBenchmark
{
    public static int Run(string[] args)
    {
        int clientCount = (int)Option(args, "--clients", 16);
        int objectCount = (int)Option(args, "--objects", 20);
        int frames = (int)Option(args, "--frames", 6000);
        int warmup = (int)Option(args, "--warmup", 1200);
        bool udp = args.Contains("--udp");
        string link = udp ? "UDP on loopback (LiteNetTransport)" : "memory (MemoryTransport)";

        Console.WriteLine(Invariant($"Replication: a host world with {clientCount} remote clients over {link}, {objectCount} server-driven objects, each with 3 fields changing every frame and a transform synchroniser at 20 poses/s; 60 frames per second of game time; {warmup} warm-up frames, {frames} measured"));
        Console.WriteLine(Invariant($"Machine: {Environment.ProcessorCount} logical processors, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}"));

        using var rig = new ReplicationRig(clientCount, objectCount, udp);
        for (int i = 0; i < warmup; i++)
        {
            Frame(rig, udp);
        }

        var connections = rig.RemoteConnections();
        long[] bytesBefore = connections.Select(c => c.BytesSent).ToArray();
        long[] packetsBefore = connections.Select(c => c.PacketsSent).ToArray();
        double[] hostMicros = new double[frames];
        long allocated = 0;
        int gen0Before = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            rig.StepHost();
            long end = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            hostMicros[i] = (end - start) * 1e6 / Stopwatch.Frequency;
            rig.StepClients();
            if (udp)
            {
                Thread.Sleep(0);
            }
        }

        int gen0 = GC.CollectionCount(0) - gen0Before;
        double seconds = frames * (double)ReplicationRig.FrameTime;
        double[] bytesPerSecond = connections.Select((c, i) => (c.BytesSent - bytesBefore[i]) / seconds).ToArray();
        double[] packetsPerSecond = connections.Select((c, i) => (c.PacketsSent - packetsBefore[i]) / seconds).ToArray();
        Array.Sort(hostMicros);

        // The values that change, before any framing: the fields every frame, the poses (x, y, rotation) 20 times a second.
        double stateBytesPerSecond = objectCount * ((BenchMover.ChangingValueBytes * 60.0) + (12 * 20.0));

        Console.WriteLine();
        Console.WriteLine("| figure | value |");
        Console.WriteLine("|---|---:|");
        Console.WriteLine(Invariant($"| host frame, mean (us) | {hostMicros.Average():F1} |"));
        Console.WriteLine(Invariant($"| host frame, median (us) | {Percentile(hostMicros, 0.5):F1} |"));
        Console.WriteLine(Invariant($"| host frame, p95 (us) | {Percentile(hostMicros, 0.95):F1} |"));
        Console.WriteLine(Invariant($"| host frame, p99 (us) | {Percentile(hostMicros, 0.99):F1} |"));
        Console.WriteLine(Invariant($"| host frame, max (us) | {hostMicros[^1]:F1} |"));
        Console.WriteLine(Invariant($"| allocated by the host per frame (bytes) | {(double)allocated / frames:F2} |"));
        Console.WriteLine(Invariant($"| gen-0 collections while measuring | {gen0} |"));
        Console.WriteLine(Invariant($"| sent per client per second (bytes) | {bytesPerSecond.Average():F0} (min {bytesPerSecond.Min():F0}, max {bytesPerSecond.Max():F0}) |"));
        Console.WriteLine(Invariant($"| packets per client per second | {packetsPerSecond.Average():F1} |"));
        Console.WriteLine(Invariant($"| changing values per client per second (bytes) | {stateBytesPerSecond:F0} |"));
        Console.WriteLine(Invariant($"| wire bytes per value byte | {bytesPerSecond.Average() / stateBytesPerSecond:F2} |"));
        return 0;
    }

    private static void Frame(ReplicationRig rig, bool udp)
    {
        rig.StepHost();
        rig.StepClients();
        if (udp)
        {
            Thread.Sleep(0);
        }
    }

    private static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static double Option(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
