using BenchmarkDotNet.Running;
using Zentari.Benchmarks.Relay;

namespace Zentari.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // The relay benchmark times network round trips itself; everything else runs under BenchmarkDotNet.
        if (args is ["relay", .. var relayArgs])
        {
            Environment.ExitCode = RelayBenchmark.Run(relayArgs);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
