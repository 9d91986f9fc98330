/*
 * Picks the benchmark to run from the leading command-line words and hands the remaining arguments
 * to its Run method. The first pattern that fits wins and returns at once, so order matters where
 * two share a first word. Run's result becomes the process exit code through Environment.ExitCode,
 * since Main itself returns nothing.
 */
using BenchmarkDotNet.Running;
using Zentari.Benchmarks.Attacks;
using Zentari.Benchmarks.Game;
using Zentari.Benchmarks.Networking;
using Zentari.Benchmarks.Relay;
using Zentari.Benchmarks.Relay.Load;

namespace Zentari.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // The relay, match, link and replication benchmarks time themselves; everything else runs under BenchmarkDotNet.
        if (args is ["relay", .. var relayArgs])
        {
            Environment.ExitCode = RelayBenchmark.Run(relayArgs);
            return;
        }

        if (args is ["relay-load", .. var loadArgs])
        {
            Environment.ExitCode = RelayLoadBenchmark.Run(loadArgs);
            return;
        }

        // A list pattern takes only constants here, so Command must stay a compile-time constant.
        if (args is [LoadWorkerMain.Command, .. var workerArgs])
        {
            Environment.ExitCode = LoadWorkerMain.Run(workerArgs);
            return;
        }

        if (args is ["fleet-load", .. var fleetArgs])
        {
            Environment.ExitCode = FleetLoadBenchmark.Run(fleetArgs);
            return;
        }

        if (args is ["handover", .. var handoverArgs])
        {
            Environment.ExitCode = HandoverBenchmark.Run(handoverArgs);
            return;
        }

        if (args is ["rooms", .. var roomArgs])
        {
            Environment.ExitCode = PrivateRoomMemory.Run(roomArgs);
            return;
        }

        if (args is ["attacks", .. var attackArgs])
        {
            Environment.ExitCode = AttackProbe.Run(attackArgs);
            return;
        }

        if (args is ["match", .. var matchArgs])
        {
            Environment.ExitCode = HeadlessMatchBenchmark.Run(matchArgs);
            return;
        }

        if (args is ["reports", .. var reportArgs])
        {
            Environment.ExitCode = LinkReports.Run(reportArgs);
            return;
        }

        // Must come before the plain link case, which would also match and swallow --hits as an
        // ordinary argument. The flag counts only directly after link: "link a --hits" goes to
        // LinkBenchmark with both "a" and "--hits".
        if (args is ["link", "--hits", .. var hitArgs])
        {
            Environment.ExitCode = HitsBenchmark.Run(hitArgs);
            return;
        }

        if (args is ["link", .. var linkArgs])
        {
            Environment.ExitCode = LinkBenchmark.Run(linkArgs);
            return;
        }

        if (args is ["replication", .. var replicationArgs])
        {
            Environment.ExitCode = ReplicationBenchmark.Run(replicationArgs);
            return;
        }

        // Reached with the arguments whole, so filters pass through unchanged, but so does a
        // mistyped or differently cased command word.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
