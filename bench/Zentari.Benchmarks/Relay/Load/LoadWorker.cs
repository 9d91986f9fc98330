using System.Diagnostics;
using System.Globalization;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// A child process of the benchmark that owns a share of one relay's bulk rooms
/// (<see cref="LoadWorkerMain"/>), so that the load is spread over processes as over machines.
/// Commands go one line at a time on its standard input; each is answered with one line.
/// </summary>
internal sealed class LoadWorker : IDisposable
{
    private readonly Process process;

    public LoadWorker(int port, string password, int addressBase, int threads, TimeSpan pollInterval)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { typeof(LoadWorker).Assembly.Location, LoadWorkerMain.Command, "--port", $"{port}", "--address-base", $"{addressBase}", "--threads", $"{threads}", "--poll-ms", pollInterval.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment[LoadWorkerMain.PasswordVariable] = password;
        process = Process.Start(start) ?? throw new InvalidOperationException("The load worker did not start.");
    }

    /// <summary>The CPU time the worker has used so far.</summary>
    public TimeSpan CpuTime()
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    public int ProcessId => process.Id;

    /// <summary>Writes a command; its answer is read with <see cref="Answer"/>, so that several workers work on theirs at once.</summary>
    public void Tell(FormattableString command)
    {
        process.StandardInput.WriteLine(command.ToString(CultureInfo.InvariantCulture));
        process.StandardInput.Flush();
    }

    /// <summary>The answer to the last command, or a line saying that the worker ended.</summary>
    public string Answer() => process.StandardOutput.ReadLine() ?? $"failed the load worker ended (exit code {(process.WaitForExit(5000) ? process.ExitCode : -1)})";

    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(30_000))
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        process.Dispose();
    }
}
