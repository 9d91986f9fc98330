using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zentari.Benchmarks.Relay;

/// <summary>A <c>zentari-relay</c> process on a free loopback port, so its memory can be read on its own.</summary>
internal sealed partial class RelayProcess : IDisposable
{
    private readonly Process process;

    /// <param name="extraArguments">More of the relay's options, such as limits a benchmark must lift.</param>
    public RelayProcess(string password, params string[] extraArguments)
        : this(null, password, extraArguments)
    {
    }

    /// <param name="relay">The zentari-relay.dll to run, such as another build to compare with; this checkout's when null.</param>
    /// <param name="extraArguments">More of the relay's options, such as limits a benchmark must lift.</param>
    public RelayProcess(FileInfo? relay, string password, params string[] extraArguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(relay?.FullName ?? FindRelay());
        foreach (var argument in new[] { "--bind", "127.0.0.1", "--port", "0", "--max-connections", "10000" }.Concat(extraArguments))
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["ZENTARI_RELAY_PASSWORD"] = password;
        process = Process.Start(start) ?? throw new InvalidOperationException("zentari-relay did not start.");
        var port = new TaskCompletionSource<int>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && ListeningLine().Match(e.Data) is { Success: true } match)
            {
                port.TrySetResult(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!port.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("zentari-relay did not report its port.");
        }

        Port = port.Task.Result;
    }

    public int Port { get; }

    public int ProcessId => process.Id;

    /// <summary>The resident memory of the relay process in bytes.</summary>
    public long ResidentBytes()
    {
        var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        // The kernel reports kB, so a field of 51200 gives 52,428,800 bytes.
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>The CPU time the relay process has used so far, user and system together.</summary>
    public TimeSpan CpuTime()
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }

        process.Dispose();
    }

    /// <summary>
    /// Prefers a copy beside the benchmark, and only if its runtimeconfig is there too, since
    /// `dotnet` needs that to launch the dll. Otherwise it climbs to the folder holding the
    /// solution and tries Release before Debug.
    /// </summary>
    private static string FindRelay()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "zentari-relay.dll");
        if (File.Exists(beside) && File.Exists(Path.ChangeExtension(beside, ".runtimeconfig.json")))
        {
            return beside;
        }

        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zentari.sln")))
            {
                foreach (var configuration in new[] { "Release", "Debug" })
                {
                    var built = Path.Combine(folder.FullName, "src", "Zentari.RelayServer", "bin", configuration, "net10.0", "zentari-relay.dll");
                    if (File.Exists(built))
                    {
                        return built;
                    }
                }
            }
        }

        throw new FileNotFoundException("zentari-relay.dll was not found; build src/Zentari.RelayServer first.");
    }

    [GeneratedRegex("Relay listening on UDP port (\\d+)")]
    private static partial Regex ListeningLine();
}
