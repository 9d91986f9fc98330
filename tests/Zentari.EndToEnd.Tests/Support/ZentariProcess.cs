using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zentari.EndToEnd.Tests.Support;

/// <summary>How one finished run of <c>zentari</c> ended: its exit code and what it wrote to each stream.</summary>
internal sealed record ProcessResult(int ExitCode, string Output, string Errors);

/// <summary>Runs the built <c>zentari</c> executable as a child process, bounded in time and always stopped.</summary>
internal sealed class ZentariProcess : IDisposable
{
    /// <summary>How long a run started through <see cref="RunAsync"/> may take unless told otherwise.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder standardOutput = new();
    private readonly StringBuilder standardError = new();

    private ZentariProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data, standardOutput);
        process.ErrorDataReceived += (_, e) => Append(e.Data, standardError);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Both streams interleaved as the lines arrived.</summary>
    public string Output => Read(output);

    public string StandardOutput => Read(standardOutput);

    public string StandardError => Read(standardError);

    public bool HasExited => process.HasExited;

    /// <summary>The entry assembly of the game, built next to the tests or in the desktop project.</summary>
    public static string Locate()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "zentari.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "zentari.runtimeconfig.json")))
        {
            return beside;
        }

        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Zentari.sln")))
        {
            directory = directory.Parent;
        }

        if (directory is null)
        {
            throw new FileNotFoundException("Neither zentari.dll next to the tests nor the repository root was found.");
        }

        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
        var built = Path.Combine(directory.FullName, "src", "Zentari.Desktop", "bin", configuration, "net10.0", "zentari.dll");
        return File.Exists(built) ? built : throw new FileNotFoundException($"zentari.dll was not built: {built}");
    }

    /// <summary>
    /// A bound UDP socket that never answers: its port is a host that nobody can take while the
    /// socket lives, and that lets every connection attempt run into its time-out.
    /// </summary>
    public static UdpClient SilentUdpPort(out int port)
    {
        var socket = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        port = ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
        return socket;
    }

    public static ZentariProcess Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, string? wrapper = null, IEnumerable<string>? wrapperArguments = null) =>
        StartAssembly(Locate(), arguments, environment, wrapper, wrapperArguments);

    /// <summary>Starts the relay server <c>zentari-relay</c> built next to the tests.</summary>
    public static ZentariProcess StartRelay(IEnumerable<string> arguments) =>
        StartAssembly(Path.Combine(AppContext.BaseDirectory, "zentari-relay.dll"), arguments);

    private static ZentariProcess StartAssembly(string assembly, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, string? wrapper = null, IEnumerable<string>? wrapperArguments = null)
    {
        var start = new ProcessStartInfo
        {
            FileName = wrapper ?? "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in wrapperArguments ?? [])
        {
            start.ArgumentList.Add(argument);
        }

        if (wrapper is not null)
        {
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(assembly);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return new ZentariProcess(Process.Start(start) ?? throw new InvalidOperationException($"{Path.GetFileName(assembly)} did not start."));
    }

    /// <summary>
    /// Starts with a window: on the current display, or on a fresh 1280×720 Xvfb screen when there is
    /// none. Tests that need this are marked <see cref="WindowFactAttribute"/>.
    /// </summary>
    public static ZentariProcess StartWithWindow(IEnumerable<string> arguments) =>
        Display.HasDisplay
            ? Start(arguments)
            : Start(arguments, wrapper: Display.XvfbRun ?? throw new InvalidOperationException(Display.Missing), wrapperArguments: Display.XvfbArguments);

    /// <summary>Runs without a window to the end and returns how it ended; a run over the limit is killed and fails.</summary>
    public static Task<ProcessResult> RunAsync(IEnumerable<string> arguments, TimeSpan? limit = null) =>
        Task.Run(() => Finish(Start(arguments), limit ?? DefaultLimit));

    /// <summary>Like <see cref="RunAsync"/>, in a window (see <see cref="StartWithWindow"/>).</summary>
    public static Task<ProcessResult> RunWithWindowAsync(IEnumerable<string> arguments, TimeSpan? limit = null) =>
        Task.Run(() => Finish(StartWithWindow(arguments), limit ?? DefaultLimit));

    /// <summary>Waits for the process to end; kills it when it overruns and reports that as a failure.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            Kill();
            throw new TimeoutException($"zentari did not finish within {limit.TotalSeconds:0} s. Output:\n{Output}");
        }

        // The parameterless wait also drains the redirected streams.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits until the output holds <paramref name="text"/>; false when it does not within the limit or the process ended.</summary>
    public bool WaitForOutput(string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (process.HasExited || clock.Elapsed > limit)
            {
                return Output.Contains(text, StringComparison.Ordinal);
            }

            Thread.Sleep(50);
        }

        return true;
    }

    /// <summary>
    /// Waits for the "listening on UDP port N" line of a host started with <c>--port 0</c> and
    /// returns N; throws with the output so far when it does not come within the limit.
    /// </summary>
    public int WaitForListeningPort(TimeSpan limit)
    {
        const string marker = "listening on UDP port ";
        if (!WaitForOutput(marker, limit))
        {
            throw new TimeoutException($"zentari did not say which port it listens on within {limit.TotalSeconds:0} s. Output:\n{Output}");
        }

        var text = Output;
        var start = text.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        var end = start;
        while (end < text.Length && char.IsAsciiDigit(text[end]))
        {
            end++;
        }

        return int.Parse(text.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>Asks the process to end with SIGTERM, as a service manager or <c>kill</c> does.</summary>
    public void Terminate()
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", process.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })
            ?? throw new InvalidOperationException("kill did not start.");
        kill.WaitForExit();
    }

    public void Kill()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    private static ProcessResult Finish(ZentariProcess run, TimeSpan limit)
    {
        using (run)
        {
            var exitCode = run.WaitForExit(limit);
            return new ProcessResult(exitCode, run.StandardOutput, run.StandardError);
        }
    }

    private static string Read(StringBuilder text)
    {
        lock (text)
        {
            return text.ToString();
        }
    }

    private void Append(string? line, StringBuilder stream)
    {
        if (line is null)
        {
            return;
        }

        lock (stream)
        {
            stream.AppendLine(line);
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
