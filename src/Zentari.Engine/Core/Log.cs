namespace Zentari.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogSeverity
{
    /// <summary>Normal progress: what a player or an operator may want to read.</summary>
    Info,
    /// <summary>Something went wrong but the run goes on as intended (a missing file, a refused input).</summary>
    Warning,
    /// <summary>A failure: an exception in game code, a broken invariant; the frame loop still goes on.</summary>
    Error,
}

/// <summary>One line written to a world's log.</summary>
public readonly record struct LogEntry(LogSeverity Level, string Message, int Frame);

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

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogSeverity.Info, message);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogSeverity.Warning, message);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogSeverity.Error, message);

    /// <summary>Logs an exception raised inside a callback; the frame loop goes on.</summary>
    public void Exception(Exception exception, string context) =>
        Write(LogSeverity.Error, $"{context}: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");

    /// <summary>
    /// Runs a callback that belongs to other code (a subscriber, a hook, a listener): what it
    /// throws is logged as an error under <paramref name="context"/> and the caller goes on.
    /// </summary>
    /// <returns>False when the callback threw; true when it ran, or when there was none.</returns>
    public bool Guard(Action? callback, string context)
    {
        try
        {
            callback?.Invoke();
            return true;
        }
        catch (Exception exception)
        {
            Exception(exception, context);
            return false;
        }
    }

    /// <summary>Runs a callback with one argument as <see cref="Guard(Action, string)"/> does.</summary>
    /// <returns>False when the callback threw.</returns>
    public bool Guard<T>(Action<T>? callback, T argument, string context)
    {
        try
        {
            callback?.Invoke(argument);
            return true;
        }
        catch (Exception exception)
        {
            Exception(exception, context);
            return false;
        }
    }

    /// <summary>
    /// Runs a callback on <paramref name="state"/> as <see cref="Guard(Action, string)"/> does,
    /// describing the context only when the callback throws, so a guard on a hot path costs no
    /// text (pass a tuple as the state and static lambdas to allocate nothing).
    /// </summary>
    /// <returns>False when the callback threw.</returns>
    public bool Guard<TState>(Action<TState> callback, TState state, Func<TState, string> describe)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(describe);
        try
        {
            callback(state);
            return true;
        }
        catch (Exception exception)
        {
            Exception(exception, describe(state));
            return false;
        }
    }

    /// <summary>Writes a line tagged with the current frame number to every open capture, then raises <see cref="Written"/> on the calling thread.</summary>
    public void Write(LogSeverity level, string message)
    {
        var entry = new LogEntry(level, message, world.Time.FrameCount);
        lock (captures)
        {
            foreach (var capture in captures)
            {
                // The capture's reader locks the list itself, so a line written from another
                // thread never lands while a test copies the entries.
                lock (capture)
                {
                    capture.Add(entry);
                }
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

    /// <summary>A copy of the lines collected so far, oldest first.</summary>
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

    /// <summary>Whether a line of this level with exactly this text was collected.</summary>
    public bool Contains(LogSeverity level, string message) =>
        Entries.Any(e => e.Level == level && e.Message == message);

    /// <summary>How many lines of this level with exactly this text were collected.</summary>
    public int Count(LogSeverity level, string message) =>
        Entries.Count(e => e.Level == level && e.Message == message);

    /// <summary>The texts of the collected lines of one level, oldest first.</summary>
    public IEnumerable<string> Messages(LogSeverity level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>Stops collecting; the lines collected so far stay readable.</summary>
    public void Dispose() => log.EndCapture(entries);
}

/// <summary>
/// Shortcuts to the log of the current world, for component code. Named apart from
/// System.Diagnostics.Debug so that a file may use both namespaces without an alias.
/// </summary>
public static class CurrentLog
{
    /// <summary>Writes an information line to the current world's log; throws when no world is current.</summary>
    public static void Info(string message) => World.Current.Log.Info(message);

    /// <summary>Writes a warning line to the current world's log; throws when no world is current.</summary>
    public static void Warning(string message) => World.Current.Log.Warning(message);

    /// <summary>Writes an error line to the current world's log; throws when no world is current.</summary>
    public static void Error(string message) => World.Current.Log.Error(message);
}
