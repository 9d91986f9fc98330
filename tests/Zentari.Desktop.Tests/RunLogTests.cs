/*
 * Checks that RunLog writes to both a file and a console, keeps a limited number of older files,
 * and goes on without a file when the folder is unusable. The tests read the files back from a
 * temporary folder. xUnit builds a new instance for each test, so every test has its own folder,
 * which Dispose deletes.
 */
using Zentari.Desktop;
using Zentari.Engine;

namespace Zentari.Desktop.Tests;

public sealed class RunLogTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zentari-log-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void EachRunStartsAFreshFileAndKeepsTheLastFewAsNumberedFiles()
    {
        // Two runs more than are kept, so one must be dropped. With KeptRuns at 5, run 7 is in the
        // current file, run 6 in number 1, run 2 in number 5, and run 1 is gone. The literal run
        // numbers below hold only for that value.
        for (var run = 1; run <= RunLog.KeptRuns + 2; run++)
        {
            using var log = new RunLog(directory, TextWriter.Null);
            log.Write(new LogEntry(LogLevel.Info, $"run {run}", 0));
        }

        Assert.Contains("run 7", File.ReadAllText(Path.Combine(directory, RunLog.FileName)), StringComparison.Ordinal);
        Assert.Contains("run 6", File.ReadAllText(Path.Combine(directory, "zentari.1.log")), StringComparison.Ordinal);
        Assert.Contains("run 2", File.ReadAllText(Path.Combine(directory, $"zentari.{RunLog.KeptRuns}.log")), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(directory, $"zentari.{RunLog.KeptRuns + 1}.log")));
    }

    [Fact]
    public void LinesOfTheAttachedWorldReachTheConsoleAndTheFile()
    {
        var console = new StringWriter();
        var world = new World();
        // The block closes the log before the world writes its last line and before the file is
        // read.
        using (var log = new RunLog(directory, console))
        {
            log.Attach(world.Log);
            world.Log.Warning("low ammo");
            world.Log.Error("lost");
        }

        // The world outlives the log, so this line must neither throw nor reach the file.
        world.Log.Info("after the run");
        var file = File.ReadAllText(Path.Combine(directory, RunLog.FileName));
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
        var blocked = Path.Combine(directory, "file-not-folder");
        File.WriteAllText(blocked, string.Empty);
        var console = new StringWriter();

        using var log = new RunLog(blocked, console);
        log.Write(new LogEntry(LogLevel.Info, "still here", 0));

        Assert.Null(log.FilePath);
        Assert.NotNull(log.FileProblem);
        Assert.Contains("still here", console.ToString(), StringComparison.Ordinal);
    }
}
