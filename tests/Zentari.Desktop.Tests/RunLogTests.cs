/*
 * Writes through RunLog into a temporary folder and reads the files and console text back. A log
 * takes entries by Write or from an attached world's log, and disposing it ends the run, so files
 * are read after that. The last test covers a folder that cannot be used.
 */
using Zentari.Desktop;
using Zentari.Engine;

namespace Zentari.Desktop.Tests;

public sealed class RunLogTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees another's log files.
    /// </summary>
    private readonly TemporaryFolder directory = new("zentari-log-");

    public void Dispose() => directory.Dispose();

    [Fact]
    public void EachRunStartsAFreshFileAndKeepsTheLastFewAsNumberedFiles()
    {
        // Seven runs with five kept: run 7 is the current file, run 6 is number 1, run 2 is number
        // 5, and run 1 is gone.
        for (var run = 1; run <= RunLog.KeptRuns + 2; run++)
        {
            using var log = new RunLog(directory.Path, TextWriter.Null);
            log.Write(new LogEntry(LogSeverity.Info, $"run {run}", 0));
        }

        Assert.Contains("run 7", File.ReadAllText(directory.Combine(RunLog.FileName)), StringComparison.Ordinal);
        Assert.Contains("run 6", File.ReadAllText(directory.Combine("zentari.1.log")), StringComparison.Ordinal);
        Assert.Contains("run 2", File.ReadAllText(directory.Combine($"zentari.{RunLog.KeptRuns}.log")), StringComparison.Ordinal);
        Assert.False(File.Exists(directory.Combine($"zentari.{RunLog.KeptRuns + 1}.log")));
    }

    [Fact]
    public void LinesOfTheAttachedWorldReachTheConsoleAndTheFile()
    {
        var console = new StringWriter();
        var world = new World();
        using (var log = new RunLog(directory.Path, console))
        {
            log.Attach(world.Log);
            world.Log.Warning("low ammo");
            world.Log.Error("lost");
        }

        // The log is disposed by now, so this line must neither reach the file nor throw.
        world.Log.Info("after the run");
        var file = File.ReadAllText(directory.Combine(RunLog.FileName));
        Assert.Contains("WARN  low ammo", file, StringComparison.Ordinal);
        Assert.Contains("ERROR lost", file, StringComparison.Ordinal);
        Assert.DoesNotContain("after the run", file, StringComparison.Ordinal);
        Assert.Contains("WARN  low ammo", console.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AFolderThatCannotHoldTheLogStillLogsToTheConsole()
    {
        // A plain file stands where the folder should be, so no log file can be created beneath
        // it.
        var blocked = directory.Combine("file-not-folder");
        File.WriteAllText(blocked, string.Empty);
        var console = new StringWriter();

        using var log = new RunLog(blocked, console);
        log.Write(new LogEntry(LogSeverity.Info, "still here", 0));

        Assert.Null(log.FilePath);
        Assert.NotNull(log.FileProblem);
        Assert.Contains("still here", console.ToString(), StringComparison.Ordinal);
    }
}
