using BenchmarkDotNet.Running;
using Zentari.Benchmarks.Game;
using Zentari.Benchmarks.Relay;

namespace Zentari.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // The relay and match benchmarks time themselves; everything else runs under BenchmarkDotNet.
        if (args is ["relay", .. var relayArgs])
        {
            Environment.ExitCode = RelayBenchmark.Run(relayArgs);
            return;
        }

        if (args is ["match", .. var matchArgs])
        {
            Environment.ExitCode = HeadlessMatchBenchmark.Run(matchArgs);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
