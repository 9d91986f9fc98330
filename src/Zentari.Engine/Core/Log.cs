namespace Zentari.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to a world's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>
/// The log of one world: three levels, listeners for hosts (console, file) and captures for tests.
/// </summary>
public sealed class Log
{
    private readonly World world;
    private readonly List<List<LogEntry>> captures = [];

    internal Log(World world) => this.world = world;

    /// <summary>Raised for every line, on the thread that wrote it (normally the frame loop).</summary>
    public event Action<LogEntry>? Written;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception raised inside a callback; the frame loop goes on.</summary>
    public void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, world.Time.FrameCount);
        lock (captures)
        {
            foreach (var capture in captures)
            {
                capture.Add(entry);
            }
        }

        Written?.Invoke(entry);
    }

    /// <summary>Starts collecting every line until the returned capture is disposed.</summary>
    public LogCapture Capture()
    {
        var list = new List<LogEntry>();
        lock (captures)
        {
            captures.Add(list);
        }

        return new LogCapture(this, list);
    }

    internal void EndCapture(List<LogEntry> list)
    {
        lock (captures)
        {
            captures.Remove(list);
        }
    }
}

/// <summary>Lines collected from a log while the capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Log log;
    private readonly List<LogEntry> entries;

    internal LogCapture(Log log, List<LogEntry> entries)
    {
        this.log = log;
        this.entries = entries;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    public bool Contains(LogLevel level, string message) =>
        Entries.Any(e => e.Level == level && e.Message == message);

    public int Count(LogLevel level, string message) =>
        Entries.Count(e => e.Level == level && e.Message == message);

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose() => log.EndCapture(entries);
}

/// <summary>Shortcuts to the log of the current world, for component code.</summary>
public static class Debug
{
    public static void Log(string message) => World.Current.Log.Info(message);

    public static void LogWarning(string message) => World.Current.Log.Warning(message);

    public static void LogError(string message) => World.Current.Log.Error(message);
}
