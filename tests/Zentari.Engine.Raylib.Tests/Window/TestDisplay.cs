using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Zentari.Engine.Raylib.Tests.Window;

/// <summary>
/// The X display the window tests open their windows on: the one the tests run under, or a private
/// 1280×720 Xvfb server started for them and stopped afterwards.
/// </summary>
public sealed partial class TestDisplay : IDisposable
{
    public const string Missing = "No display server can be started: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb).";

    private const int SignalTerminate = 15;

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(15);
    private readonly Process? server;

    public TestDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }

        var xvfb = XvfbPath;
        if (xvfb is null)
        {
            // Every window test is skipped then; see WindowFactAttribute.
            Name = string.Empty;
            return;
        }

        // Another server (xvfb-run elsewhere in the suite) may take a free number first; then try the next.
        for (var attempt = 0; ; attempt++)
        {
            var number = FreeDisplayNumber();
            Name = string.Create(CultureInfo.InvariantCulture, $":{number}");
            server = StartServer(xvfb, Name, string.Create(CultureInfo.InvariantCulture, $"/tmp/.X11-unix/X{number}"));
            if (server is not null)
            {
                break;
            }

            if (attempt == 4)
            {
                throw new InvalidOperationException($"Xvfb did not come up (last tried {Name}).");
            }
        }

        // GLFW reads the native environment, which the managed one does not write through to.
        _ = SetEnv("DISPLAY", Name, 1);
        Environment.SetEnvironmentVariable("DISPLAY", Name);
    }

    public string Name { get; }

    /// <summary>True when the window tests can run: a display is set or Xvfb can be started.</summary>
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbPath is not null;

    private static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "Xvfb"))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (server is not null)
        {
            Stop(server);
        }
    }

    /// <summary>The running server, or null when it gave up (its display was taken) or did not open its socket in time.</summary>
    private static Process? StartServer(string xvfb, string name, string socket)
    {
        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // No reset when the last client leaves: the next test's window would race the reset.
        foreach (var argument in (string[])[name, "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset"])
        {
            start.ArgumentList.Add(argument);
        }

        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        // The socket file appears before the server listens on it; ready means a connection is taken.
        while (!Accepts(socket))
        {
            if (server.HasExited || clock.Elapsed > StartLimit)
            {
                Stop(server);
                return null;
            }

            Thread.Sleep(50);
        }

        return server;
    }

    private static bool Accepts(string socket)
    {
        if (!File.Exists(socket))
        {
            return false;
        }

        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static void Stop(Process server)
    {
        try
        {
            // SIGTERM lets Xvfb remove its lock file and socket; a hard kill would leave them behind.
            if (!server.HasExited && (SendSignal(server.Id, SignalTerminate) != 0 || !server.WaitForExit(5000)))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        server.Dispose();
    }

    private static int FreeDisplayNumber()
    {
        // Far from the numbers xvfb-run picks (99 upwards), spread by process.
        for (var number = 400 + (Environment.ProcessId % 200); number < 1000; number++)
        {
            if (!File.Exists(string.Create(CultureInfo.InvariantCulture, $"/tmp/.X{number}-lock"))
                && !File.Exists(string.Create(CultureInfo.InvariantCulture, $"/tmp/.X11-unix/X{number}")))
            {
                return number;
            }
        }

        throw new InvalidOperationException("No free X display number.");
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}

/// <summary>The window tests share one display and never run beside each other: Raylib has one window per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<TestDisplay>
{
    public const string Name = "Window";
}

/// <summary>
/// A test that opens the real window. Skipped, saying why, only where no display server can be
/// started at all; where one can, a window that fails to open fails the test.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!TestDisplay.Available)
        {
            Skip = TestDisplay.Missing;
        }
    }
}
