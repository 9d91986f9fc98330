using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zentari.Tests.Support;

/// <summary>How one finished run of a program ended: its exit code and what it wrote to each stream.</summary>
public sealed record ProcessResult(int ExitCode, string Output, string Errors);

/// <summary>
/// A program under test run as a child process: its output collected line by line, waits for the
/// line a test needs (bounded, failing with the output so far), and always stopped at the end.
/// </summary>
public class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder standardOutput = new();
    private readonly StringBuilder standardError = new();
    private readonly object signal = new();
    private long version;

    protected ChildProcess(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.RedirectStandardInput = true;
        start.UseShellExecute = false;
        Name = Path.GetFileName(start.ArgumentList.FirstOrDefault(a => a.EndsWith(".dll", StringComparison.Ordinal)) ?? start.FileName);
        process = Process.Start(start) ?? throw new InvalidOperationException($"{Name} did not start.");
        process.OutputDataReceived += (_, e) => Append(e.Data, standardOutput);
        process.ErrorDataReceived += (_, e) => Append(e.Data, standardError);
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => Wake();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The program's name, for messages.</summary>
    public string Name { get; }

    /// <summary>Both streams interleaved as the lines arrived.</summary>
    public string Output => Read(output);

    public string StandardOutput => Read(standardOutput);

    public string StandardError => Read(standardError);

    public bool HasExited => process.HasExited;

    public int Id => process.Id;

    /// <summary>
    /// Starts <c>dotnet <paramref name="assembly"/></c>, optionally under a wrapper such as
    /// <c>xvfb-run</c>, with <paramref name="environment"/> set and the variables named in
    /// <paramref name="unset"/> taken away.
    /// </summary>
    public static ChildProcess StartDotnet(string assembly, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, string? wrapper = null, IEnumerable<string>? wrapperArguments = null, IEnumerable<string>? unset = null) =>
        new(DotnetStart(assembly, arguments, environment, wrapper, wrapperArguments, unset));

    /// <summary>What starts <c>dotnet <paramref name="assembly"/></c>, for types that extend this one.</summary>
    protected static ProcessStartInfo DotnetStart(string assembly, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, string? wrapper = null, IEnumerable<string>? wrapperArguments = null, IEnumerable<string>? unset = null)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var start = new ProcessStartInfo { FileName = wrapper ?? "dotnet" };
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

        foreach (var name in unset ?? [])
        {
            start.Environment.Remove(name);
        }

        return start;
    }

    /// <summary>Waits for the process to end; kills it when it overruns and reports that as a failure.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            Kill();
            throw new WaitTimeoutException($"{Name} did not finish within {limit.TotalSeconds:0} s. Output:\n{Output}");
        }

        // The parameterless wait also drains the redirected streams.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits until the output holds <paramref name="text"/>; false when it does not within the limit or the process ended.</summary>
    public bool WaitForOutput(string text, TimeSpan limit) => WaitFor(o => o.Contains(text, StringComparison.Ordinal), limit);

    /// <summary>Waits until <paramref name="found"/> holds for the output; false when it does not within the limit or the process ended.</summary>
    public bool WaitFor(Func<string, bool> found, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(found);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var seen = Interlocked.Read(ref version);
            if (found(Output))
            {
                return true;
            }

            if (process.HasExited)
            {
                // The last lines may still be on their way from the pipes.
                process.WaitForExit();
                return found(Output);
            }

            var left = limit - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            lock (signal)
            {
                // Woken by every line and by the exit; the bound guards against a missed wake.
                if (Interlocked.Read(ref version) == seen)
                {
                    Monitor.Wait(signal, left < TimeSpan.FromMilliseconds(250) ? left : TimeSpan.FromMilliseconds(250));
                }
            }
        }
    }

    /// <summary>Waits for the line holding <paramref name="text"/>; throws with the output so far when it does not come.</summary>
    public void ExpectOutput(string text, TimeSpan limit, Func<string>? alsoSeen = null)
    {
        if (!WaitForOutput(text, limit))
        {
            throw new WaitTimeoutException($"{Name} did not write \"{text}\" within {limit.TotalSeconds:0} s{(HasExited ? " (it exited)" : string.Empty)}. Output:\n{Output}{(alsoSeen is null ? string.Empty : "\n" + alsoSeen())}");
        }
    }

    /// <summary>
    /// Waits for the "listening on UDP port N" line of a program told to bind port 0 and returns N;
    /// throws with the output so far when it does not come within the limit.
    /// </summary>
    public int WaitForListeningPort(TimeSpan limit)
    {
        if (!WaitFor(o => LoopbackPorts.FindListeningPort(o) is not null, limit))
        {
            throw new WaitTimeoutException($"{Name} did not say which port it listens on within {limit.TotalSeconds:0} s. Output:\n{Output}");
        }

        return LoopbackPorts.FindListeningPort(Output)!.Value;
    }

    /// <summary>Asks the process to end with SIGTERM, as a service manager or <c>kill</c> does.</summary>
    public void Terminate() => Signal("TERM");

    /// <summary>Sends the signal <paramref name="name"/> (TERM, INT, ...) to the process.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { $"-{name}", process.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })
            ?? throw new InvalidOperationException("kill did not start.");
        kill.WaitForExit();
    }

    /// <summary>Writes a line to the program's standard input.</summary>
    public void WriteLine(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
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
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs the process to its end and returns how it ended; a run over the limit is killed and fails.</summary>
    public ProcessResult Finish(TimeSpan limit)
    {
        using (this)
        {
            var exitCode = WaitForExit(limit);
            return new ProcessResult(exitCode, StandardOutput, StandardError);
        }
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            Kill();
            process.Dispose();
        }
    }

    private static string Read(StringBuilder text)
    {
        lock (text)
        {
            return text.ToString();
        }
    }

    private void Wake()
    {
        lock (signal)
        {
            Interlocked.Increment(ref version);
            Monitor.PulseAll(signal);
        }
    }

    private void Append(string? line, StringBuilder stream)
    {
        if (line is null)
        {
            Wake();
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

        Wake();
    }
}
