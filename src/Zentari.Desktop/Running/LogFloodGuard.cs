using System.Text;
using Zentari.Engine;

namespace Zentari.Desktop;

/// <summary>
/// Keeps warnings and errors that a hostile host or relay can cause at will from flooding the
/// console and the log file: per cause (the line with its numbers taken out), a few lines per
/// window are written and the rest only counted; when the window has passed, one line says how
/// many were left out. A bound on all such lines together catches causes of ever new wording.
/// Information lines pass untouched. Thread-safe.
/// </summary>
public sealed class LogFloodGuard(TimeProvider? time = null)
{
    /// <summary>Lines of one cause written per window.</summary>
    public const int LinesPerCause = 5;

    /// <summary>Warnings and errors written per window, all causes together.</summary>
    public const int LinesPerWindow = 100;

    /// <summary>The window.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    // Causes beyond this many within one window count as one, so the table stays small.
    private const int MaxCauses = 256;
    private const string OtherCauses = "(other lines)";
    private readonly TimeProvider clock = time ?? TimeProvider.System;
    private readonly Lock gate = new();
    private readonly Dictionary<string, Count> causes = [];
    private long windowStart = long.MinValue;
    private int written;

    /// <summary>
    /// Which lines to write for <paramref name="entry"/>: none, the entry itself, and before it
    /// the counts of lines left out in the window that has just ended.
    /// </summary>
    public IReadOnlyList<LogEntry> Admit(LogEntry entry)
    {
        if (entry.Level == LogSeverity.Info)
        {
            return [entry];
        }

        lock (gate)
        {
            var now = clock.GetTimestamp();
            var lines = new List<LogEntry>();
            if (windowStart == long.MinValue || clock.GetElapsedTime(windowStart, now) >= Window)
            {
                foreach (var (cause, count) in causes)
                {
                    if (count.LeftOut > 0)
                    {
                        lines.Add(new LogEntry(LogSeverity.Warning, $"Left out {count.LeftOut} more lines like \"{count.Example}\" in the last {Window.TotalSeconds:0} s", entry.Frame));
                    }
                }

                causes.Clear();
                windowStart = now;
                written = 0;
            }

            var key = Cause(entry.Message);
            if (!causes.TryGetValue(key, out var seen))
            {
                key = causes.Count >= MaxCauses ? OtherCauses : key;
                if (!causes.TryGetValue(key, out seen))
                {
                    seen = new Count(entry.Message);
                    causes.Add(key, seen);
                }
            }

            if (seen.Written < LinesPerCause && written < LinesPerWindow)
            {
                seen.Written++;
                written++;
                lines.Add(entry);
            }
            else
            {
                seen.LeftOut++;
            }

            return lines;
        }
    }

    /// <summary>The line with every run of digits (and hex) replaced, cut to its start: lines of one cause differ only there.</summary>
    public static string Cause(string message)
    {
        var key = new StringBuilder(Math.Min(message.Length, 96));
        var inNumber = false;
        foreach (var c in message)
        {
            if (key.Length >= 96)
            {
                break;
            }

            if (char.IsAsciiDigit(c))
            {
                if (!inNumber)
                {
                    key.Append('#');
                }

                inNumber = true;
                continue;
            }

            inNumber = false;
            key.Append(c);
        }

        return key.ToString();
    }

    private sealed class Count(string example)
    {
        public string Example { get; } = example.Length > 160 ? example[..160] + "…" : example;

        public int Written { get; set; }

        public int LeftOut { get; set; }
    }
}
