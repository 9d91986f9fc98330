/*
 * Starts the game's assembly through dotnet, optionally inside a wrapper command, and gathers its
 * standard output and error in one buffer. Start builds the command line, with Locate finding the
 * assembly, and the private constructor begins reading at once. Output lines arrive on other
 * threads, so Append and Output share the buffer under a lock. Callers wait with WaitForExit and
 * must dispose the instance, which kills a process that is still running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zentari.EndToEnd.Tests.Game;

/// <summary>Runs the built <c>zentari</c> executable as a child process, bounded in time and always stopped.</summary>
internal sealed class ZentariProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Also serves as the lock object, since a StringBuilder cannot be read and appended to from
    /// several threads at once.
    /// </summary>
    private readonly StringBuilder output = new();

    private ZentariProcess(Process process)
    {
        this.process = process;
        // The handlers are attached before reading begins, so no early line is lost. Both streams
        // are read, because a child blocks once an unread pipe is full.
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>The entry assembly of the game, built next to the tests or in the desktop project.</summary>
    public static string Locate()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "zentari.dll");
        // The assembly alone is not enough: dotnet needs the runtimeconfig file beside it to start
        // it.
        if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "zentari.runtimeconfig.json")))
        {
            return beside;
        }

        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs one parent at a time to the folder holding the solution; directory becomes null
        // once the root has been passed.
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Zentari.sln")))
        {
            directory = directory.Parent;
        }

        if (directory is null)
        {
            throw new FileNotFoundException("Neither zentari.dll next to the tests nor the repository root was found.");
        }

        // The tests' own configuration picks the game's: from bin/Release/net10.0 the parent
        // folder is Release, so the Release build is used.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
        var built = Path.Combine(directory.FullName, "src", "Zentari.Desktop", "bin", configuration, "net10.0", "zentari.dll");
        return File.Exists(built) ? built : throw new FileNotFoundException($"zentari.dll was not built: {built}");
    }

    /// <summary>A UDP port that was free a moment ago.</summary>
    public static int FreeUdpPort()
    {
        // Binding to port 0 makes the system assign a port. The socket closes on return, so the
        // number is not reserved for the caller.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The command line is the wrapper, its arguments, dotnet, the assembly and then the game's
    /// arguments; without a wrapper, dotnet itself is the file to run. ArgumentList passes each
    /// entry as one argument, so paths with spaces stay whole.
    /// </summary>
    public static ZentariProcess Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, string? wrapper = null, IEnumerable<string>? wrapperArguments = null)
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

        start.ArgumentList.Add(Locate());
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            // The child inherits this process's environment; an entry here adds a variable or
            // replaces the inherited value.
            start.Environment[name] = value;
        }

        return new ZentariProcess(Process.Start(start) ?? throw new InvalidOperationException("zentari did not start."));
    }

    /// <summary>Waits for the process to end; kills it when it overruns and reports that as a failure.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            Kill();
            throw new TimeoutException($"zentari did not finish within {limit.TotalSeconds:0} s. Output:\n{Output}");
        }

        // The timed wait can return before the last output events are handled. This overload also
        // waits for the end of both streams, so Output is complete afterwards.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Kill()
    {
        try
        {
            if (!process.HasExited)
            {
                // The whole tree is killed because under a wrapper the game is a child of the
                // started process.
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
        // Disposing a Process only releases its handle and leaves the child running, so the kill
        // has to come first.
        Kill();
        process.Dispose();
    }

    private void Append(string? line)
    {
        // A null line marks the end of a stream and carries no text.
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
