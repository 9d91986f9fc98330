namespace Zentari.RelayServer;

/// <summary>
/// Keeps lines that peers can cause at will from flooding the log: per subject (a peer, an
/// address, or the relay as a whole) and cause, a few lines per window are written and the rest
/// only counted. <see cref="Flush"/> reports the counts of windows that have ended, once each.
/// Thread-safe; its lock is held by nothing but its own short bookkeeping.
/// </summary>
internal sealed class LogThrottle(TimeProvider time, TimeSpan window, int linesPerWindow)
{
    // Subjects beyond this many share one entry per cause, so that a spray of addresses cannot
    // grow the table without bound.
    private const int MaxEntries = 4096;
    private static readonly object Overflow = new OverflowSubject();
    private readonly Lock gate = new();
    private readonly Dictionary<(object Subject, string Cause), Entry> entries = [];

    // How many entries each subject has, so that forgetting a subject that has none costs nothing.
    private readonly Dictionary<object, int> entriesBySubject = [];

    /// <summary>A report of lines left out: what they were about, why, how many, over how long.</summary>
    public delegate void SuppressedReport(object subject, string cause, int count, TimeSpan over);

    /// <summary>Whether a line about <paramref name="subject"/> for <paramref name="cause"/> may be written now.</summary>
    public bool Allow(object subject, string cause)
    {
        var now = time.GetTimestamp();
        lock (gate)
        {
            var key = (subject, cause);
            if (!entries.TryGetValue(key, out var entry))
            {
                if (entries.Count >= MaxEntries)
                {
                    key = (Overflow, cause);
                    if (entries.TryGetValue(key, out entry))
                    {
                        return entry.Count(now, time.GetElapsedTime(entry.Start, now) >= window, linesPerWindow);
                    }
                }

                entry = new Entry(now);
                Add(key, entry);
            }

            return entry.Count(now, time.GetElapsedTime(entry.Start, now) >= window, linesPerWindow);
        }
    }

    /// <summary>
    /// Reports what was left out in windows that have ended (or in every window, with
    /// <paramref name="everything"/>) and forgets those entries.
    /// </summary>
    public void Flush(SuppressedReport report, bool everything = false)
    {
        var now = time.GetTimestamp();
        List<(object Subject, string Cause, int Count, TimeSpan Over)>? due = null;
        lock (gate)
        {
            foreach (var (key, entry) in entries)
            {
                var age = time.GetElapsedTime(entry.Start, now);
                if (everything || age >= window)
                {
                    if (entry.Suppressed > 0)
                    {
                        (due ??= []).Add((key.Subject, key.Cause, entry.Suppressed, age));
                    }

                    Remove(key);
                }
            }
        }

        // Reported outside the lock: a report writes log lines.
        foreach (var (subject, cause, count, over) in due ?? [])
        {
            report(subject, cause, count, over);
        }
    }

    /// <summary>Reports and forgets what was left out about one subject, such as a peer that has gone.</summary>
    public void Forget(object subject, SuppressedReport report)
    {
        var now = time.GetTimestamp();
        List<(string Cause, int Count, TimeSpan Over)>? due = null;
        lock (gate)
        {
            if (!entriesBySubject.ContainsKey(subject))
            {
                return;
            }

            foreach (var (key, entry) in entries)
            {
                if (key.Subject.Equals(subject))
                {
                    if (entry.Suppressed > 0)
                    {
                        (due ??= []).Add((key.Cause, entry.Suppressed, time.GetElapsedTime(entry.Start, now)));
                    }

                    Remove(key);
                }
            }
        }

        foreach (var (cause, count, over) in due ?? [])
        {
            report(subject, cause, count, over);
        }
    }

    private void Add((object Subject, string Cause) key, Entry entry)
    {
        entries.Add(key, entry);
        entriesBySubject[key.Subject] = entriesBySubject.GetValueOrDefault(key.Subject) + 1;
    }

    private void Remove((object Subject, string Cause) key)
    {
        entries.Remove(key);
        var left = entriesBySubject[key.Subject] - 1;
        if (left == 0)
        {
            entriesBySubject.Remove(key.Subject);
        }
        else
        {
            entriesBySubject[key.Subject] = left;
        }
    }

    private sealed class Entry(long start)
    {
        public long Start { get; private set; } = start;

        public int Written { get; private set; }

        public int Suppressed { get; private set; }

        public bool Count(long now, bool windowEnded, int linesPerWindow)
        {
            // A window with lines left out ends only through Flush, which reports them.
            if (Suppressed == 0 && windowEnded)
            {
                Start = now;
                Written = 0;
            }

            if (Written < linesPerWindow)
            {
                Written++;
                return true;
            }

            Suppressed++;
            return false;
        }
    }

    private sealed class OverflowSubject
    {
        public override string ToString() => "other peers and addresses";
    }
}
