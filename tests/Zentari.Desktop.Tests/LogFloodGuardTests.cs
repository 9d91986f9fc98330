/*
 * Feeds floods of log entries through RunLog and through LogFloodGuard alone, and counts what
 * comes out. Warnings and errors are limited per cause, meaning the line without its numbers, and
 * in total per window. Time comes from a fake clock, so a window ends only when a test advances
 * it.
 */
using Microsoft.Extensions.Time.Testing;
using Zentari.Engine;

namespace Zentari.Desktop.Tests;

/// <summary>A hostile host or relay floods the game with junk; the console and the log file stay short.</summary>
public sealed class LogFloodGuardTests
{
    [Fact]
    public void TwentyThousandJunkWarningsWriteAFewLinesAndOneCountOfTheRest()
    {
        var clock = new FakeTimeProvider();
        using var console = new StringWriter();
        using var log = new RunLog(directory: null, console, clock);

        log.Write(new LogEntry(LogSeverity.Info, "Joined room 12", 1));
        for (var i = 0; i < 20_000; i++)
        {
            // Both numbers change from line to line, yet all 20,000 share one cause.
            log.Write(new LogEntry(LogSeverity.Warning, $"A malformed packet from the server was skipped: a message length of {i} does not fit the {i % 90} bytes left in the packet", i));
        }

        clock.Advance(LogFloodGuard.Window);
        log.Write(new LogEntry(LogSeverity.Warning, "The relay connection was interrupted", 20_001));

        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for the join, LinesPerCause junk lines, then the count of those left out and
        // the closing warning.
        Assert.Equal(1 + LogFloodGuard.LinesPerCause + 2, lines.Length);
        Assert.Contains(lines, l => l.Contains($"Left out {20_000 - LogFloodGuard.LinesPerCause} more lines like \"A malformed packet", StringComparison.Ordinal));
        Assert.EndsWith("The relay connection was interrupted", lines[^1].TrimEnd());
    }

    [Fact]
    public void LinesOfEverNewWordingAreHeldToTheWindowsBoundAndInformationPasses()
    {
        var guard = new LogFloodGuard(new FakeTimeProvider());
        var written = 0;
        for (var i = 0; i < 5_000; i++)
        {
            // A Guid keeps its letters when digits are taken out, so causes go on differing and
            // the window's total is the limit reached.
            written += guard.Admit(new LogEntry(LogSeverity.Error, $"junk {Guid.NewGuid()}", i)).Count;
        }

        Assert.Equal(LogFloodGuard.LinesPerWindow, written);
        Assert.Single(guard.Admit(new LogEntry(LogSeverity.Info, "still here", 0)));
    }

    [Theory]
    [InlineData("Client 17 left room.", "Client # left room.")]
    [InlineData("A change set for object 4021 was skipped.", "A change set for object # was skipped.")]
    [InlineData("no digits", "no digits")]
    public void ACauseIsTheLineWithItsNumbersTakenOut(string line, string cause) => Assert.Equal(cause, LogFloodGuard.Cause(line));
}
