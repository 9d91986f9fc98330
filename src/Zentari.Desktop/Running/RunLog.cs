using System.Globalization;
using Zentari.Engine;

namespace Zentari.Desktop;

/// <summary>
/// Writes a world's log lines to the console and to <c>zentari.log</c> in the settings folder.
/// Each run starts a fresh file; the previous ones are kept as <c>zentari.1.log</c> (newest) up to
/// <c>zentari.N.log</c>. Warnings and errors of one cause are held to a few per window, so that
/// a hostile host or relay cannot fill the disk.
/// </summary>
public sealed class RunLog : IDisposable
{
    /// <summary>The name of the current run's log file.</summary>
    public const string FileName = "zentari.log";

    /// <summary>How many earlier runs' files are kept beside it.</summary>
    public const int KeptRuns = 5;

    private readonly object gate = new();
    private readonly TextWriter console;
    private readonly LogFloodGuard guard;
    private StreamWriter? file;
    private Log? attached;

    /// <summary>Writes to <paramref name="console"/> (the standard output when null) and, unless <paramref name="directory"/> is null, to a fresh log file there.</summary>
    public RunLog(string? directory, TextWriter? console = null, TimeProvider? time = null)
    {
        this.console = console ?? Console.Out;
        guard = new LogFloodGuard(time);
        if (directory is null)
        {
            return;
        }

        FilePath = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            Rotate(directory);
            file = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileProblem = $"Log file not written ({FilePath}): {e.Message}";
            FilePath = null;
        }
    }

    /// <summary>The log file of this run, or null when it could not be opened.</summary>
    public string? FilePath { get; }

    /// <summary>Why the log file could not be opened, or null.</summary>
    public string? FileProblem { get; }

    /// <summary>One log line as written: the local time, the level and the message.</summary>
    public static string Format(LogEntry entry, DateTime time)
    {
        var level = entry.Level switch
        {
            LogSeverity.Warning => "WARN ",
            LogSeverity.Error => "ERROR",
            _ => "INFO ",
        };
        return string.Create(CultureInfo.InvariantCulture, $"{time:yyyy-MM-dd HH:mm:ss.fff} {level} {entry.Message}");
    }

    /// <summary>Writes the lines of <paramref name="log"/> from now on, in place of any log attached before.</summary>
    public void Attach(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Detach();
        attached = log;
        log.Written += Write;
    }

    /// <summary>Writes a line, or counts it when its cause has written its share of the window (see <see cref="LogFloodGuard"/>).</summary>
    public void Write(LogEntry entry)
    {
        foreach (var admitted in guard.Admit(entry))
        {
            WriteLine(admitted);
        }
    }

    private void WriteLine(LogEntry entry)
    {
        var line = Format(entry, DateTime.Now);
        lock (gate)
        {
            console.WriteLine(line);
            try
            {
                file?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the console still has the line.
                file = null;
            }
        }
    }

    /// <summary>Stops writing and closes the log file.</summary>
    public void Dispose()
    {
        Detach();
        lock (gate)
        {
            file?.Dispose();
            file = null;
            console.Flush();
        }
    }

    private static void Rotate(string directory)
    {
        string Numbered(int n) => Path.Combine(directory, $"zentari.{n}.log");
        File.Delete(Numbered(KeptRuns));
        for (var n = KeptRuns - 1; n >= 1; n--)
        {
            if (File.Exists(Numbered(n)))
            {
                File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
            }
        }

        var current = Path.Combine(directory, FileName);
        if (File.Exists(current))
        {
            File.Move(current, Numbered(1), overwrite: true);
        }
    }

    private void Detach()
    {
        if (attached is not null)
        {
            attached.Written -= Write;
            attached = null;
        }
    }
}
