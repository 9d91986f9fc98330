using System.Diagnostics;
using System.Globalization;

namespace Zentari.Tests.Support;

/// <summary>
/// A throw-away <c>redis-server</c> on loopback for tests of the relay fleet: no persistence, on a
/// port reserved and handed over, stopped (killed at the latest) when disposed.
/// </summary>
public sealed class RedisServer : ChildProcess
{
    private static readonly TimeSpan ReadyLimit = TimeSpan.FromSeconds(15);

    private RedisServer(ProcessStartInfo start, int port)
        : base(start) => Port = port;

    /// <summary>Where <c>redis-server</c> is; null when it is not installed.</summary>
    public static string? Program { get; } = Find();

    /// <summary>Why fleet tests cannot run here, or null when they can.</summary>
    public static string? WhyMissing => Program is null ? "redis-server is not installed (apt-get install redis-server; .ci/run installs it)" : null;

    /// <summary>The TCP port it listens on.</summary>
    public int Port { get; }

    /// <summary>Its address as a relay's --fleet option takes it.</summary>
    public string Url => $"redis://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Starts one on a free port, or on <paramref name="port"/> (to start a stopped one again where its clients look).</summary>
    public static RedisServer Start(int? port = null)
    {
        if (Program is null)
        {
            throw new InvalidOperationException(WhyMissing);
        }

        if (port is { } fixedPort)
        {
            return TryStart(fixedPort) ?? throw new InvalidOperationException($"redis-server could not listen on port {fixedPort} again.");
        }

        return LoopbackPorts.RetryOnClash(TryStart);
    }

    /// <summary>Stops it and waits for it to be gone.</summary>
    public void Stop()
    {
        Terminate();
        WaitForExit(TimeSpan.FromSeconds(10));
    }

    private static RedisServer? TryStart(int port)
    {
        var start = new ProcessStartInfo(Program!);
        foreach (var argument in new[]
        {
            "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no",
            "--daemonize", "no", "--protected-mode", "no", "--dir", Path.GetTempPath(), "--logfile", "",
        })
        {
            start.ArgumentList.Add(argument);
        }

        var server = new RedisServer(start, port);
        server.WaitFor(o => o.Contains("Ready to accept connections", StringComparison.Ordinal), ReadyLimit);
        if (server.Output.Contains("Ready to accept connections", StringComparison.Ordinal))
        {
            return server;
        }

        var clash = server.Output.Contains("Address already in use", StringComparison.Ordinal);
        var seen = server.Output;
        server.Dispose();
        return clash ? null : throw new InvalidOperationException($"redis-server did not start on port {port}. Output:\n{seen}");
    }

    private static string? Find()
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/bin").Append("/usr/sbin"))
        {
            var candidate = Path.Combine(folder, "redis-server");
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
