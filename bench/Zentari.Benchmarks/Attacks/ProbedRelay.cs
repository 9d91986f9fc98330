using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zentari.Benchmarks.Attacks;

/// <summary>
/// A <c>zentari-relay</c> process on a free loopback port, from this tree or from another build
/// (<c>--relay PATH</c>, to compare before and after), with its log lines counted and its memory read.
/// </summary>
internal sealed partial class ProbedRelay : IDisposable
{
    public const string Password = "probe";
    private readonly Process process;
    private long lines;
    private long peakResident;
    private readonly Timer sampler;

    public ProbedRelay(string relayDll, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(relayDll);
        foreach (var argument in new[] { "--bind", "127.0.0.1", "--port", "0" }.Concat(extra))
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["ZENTARI_RELAY_PASSWORD"] = Password;
        process = Process.Start(start) ?? throw new InvalidOperationException("zentari-relay did not start.");
        var port = new TaskCompletionSource<int>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            Interlocked.Increment(ref lines);
            if (ListeningLine().Match(e.Data) is { Success: true } match)
            {
                port.TrySetResult(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Interlocked.Increment(ref lines);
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
        sampler = new Timer(_ => Interlocked.Exchange(ref peakResident, Math.Max(Interlocked.Read(ref peakResident), ResidentBytes())), null, 0, 100);
    }

    public int Port { get; }

    /// <summary>Log lines written so far.</summary>
    public long Lines => Interlocked.Read(ref lines);

    /// <summary>The highest resident memory sampled (every 100 ms) since the last reset.</summary>
    public long PeakResident => Interlocked.Read(ref peakResident);

    public void ResetPeak() => Interlocked.Exchange(ref peakResident, ResidentBytes());

    public long ResidentBytes()
    {
        try
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception error) when (error is IOException or InvalidOperationException)
        {
            return 0;
        }
    }

    public void Dispose()
    {
        sampler.Dispose();
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }

        process.Dispose();
    }

    // Both the older "Relay listening on port N at ..." and the newer "... listening on UDP port N".
    [GeneratedRegex("listening on (?:UDP )?port (\\d+)")]
    private static partial Regex ListeningLine();
}
