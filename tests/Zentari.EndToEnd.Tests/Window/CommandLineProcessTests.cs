/*
 * Starts the built zentari and zentari-relay programs as child processes and checks what a caller
 * sees from outside: exit codes, printed text, the JSON report and the log file. Tests that need
 * only the outcome await RunAsync or RunRelayAsync, which return a finished run; those that signal
 * the process or set its environment hold it from Start and wait themselves. xUnit builds a new
 * instance for each test case, so the folder and the refusing socket are not shared between cases,
 * and Dispose releases them afterwards.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Window;

public sealed class CommandLineProcessTests : IDisposable
{
    private readonly TemporaryFolder folder = new("zentari-cli-");

    // A game-info URL that is refused at once: the runs here leave this computer's own relay port
    // (which a game would otherwise take when nothing answers there) to whoever else runs on the machine.
    private readonly BoundSocket refusing = LoopbackPorts.RefusingTcp();

    /// <summary>
    /// A property rather than a field, because a field initialiser cannot read another instance
    /// field and the port is known only from the socket.
    /// </summary>
    private string[] Offline => ["--game-info-url", $"http://127.0.0.1:{refusing.Port}/uc?export=download&id=tests"];

    /// <summary>
    /// Called by xUnit after the test method returns, when its run has finished or its own using
    /// has disposed it.
    /// </summary>
    public void Dispose()
    {
        refusing.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// xUnit gathers a row's values into args, so the second row is one command line of two words.
    /// The last row passes --fast alone; the runs that succeed below pair it with --headless.
    /// </summary>
    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "many")]
    [InlineData("--fast")]
    public async Task ABadCommandLinePrintsTheUsageAndExitsWithTwo(params string[] args)
    {
        var result = await ZentariProcess.RunAsync(args);

        Assert.Equal(2, result.ExitCode);
        // After a bad command line the usage belongs on the error stream and standard output stays
        // empty, while --help prints it to standard output.
        Assert.Contains("Usage: zentari", result.Errors, StringComparison.Ordinal);
        Assert.Equal(string.Empty, result.Output);
    }

    [Fact]
    public async Task HelpPrintsTheUsageAndSucceeds()
    {
        var result = await ZentariProcess.RunAsync(["--help"]);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("--settings-dir DIR", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task BothProgramsPrintTheVersionOfTheBuildAndSucceed()
    {
        // The tests are stamped from the same build properties as the programs.
        var stamped = typeof(CommandLineProcessTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        // Build metadata after a plus is cut off, so "1.2.3+abc" gives "1.2.3"; a version without
        // a plus stays whole.
        var version = stamped.Split('+')[0];

        var game = await ZentariProcess.RunAsync(["--version"]);
        var relay = await ZentariProcess.RunRelayAsync(["--version"]);

        Assert.Equal((0, $"zentari {version}"), (game.ExitCode, game.Output.Trim()));
        Assert.Equal((0, $"zentari-relay {version}"), (relay.ExitCode, relay.Output.Trim()));
        // Guards the comparisons above against an empty or malformed stamp; only the start is
        // anchored, so a suffix such as "-beta" passes.
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
    }

    [Fact]
    public async Task AFastHeadlessRunStopsAfterItsFramesAndReportsThem()
    {
        var report = Path.Combine(folder.Path, "report.json");
        var settings = Path.Combine(folder.Path, "settings");

        var result = await ZentariProcess.RunAsync(["--headless", "--fast", "--frames", "120", "--report", report, "--settings-dir", settings, .. Offline]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal("headless", (string)json["mode"]!);
        Assert.Equal(120, (long)json["frames"]!);
        // 120 frames at 60 to the game second make 2.0 s, however quickly --fast gets through
        // them.
        Assert.Equal(2.0, (double)json["gameSeconds"]!, 2);
        // Real frame times depend on the machine, so only a relation that holds at any speed is
        // checked.
        Assert.True((double)json["frameTimeMs"]!["max"]! >= (double)json["frameTimeMs"]!["mean"]!);
        Assert.Contains("Zentari starting (headless, fast)", File.ReadAllText(Path.Combine(settings, "zentari.log")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AHeadlessRunStopsAfterItsGameTime()
    {
        var report = Path.Combine(folder.Path, "report.json");

        var result = await ZentariProcess.RunAsync(["--headless", "--fast", "--duration", "1.5", "--report", report, "--settings-dir", folder.Path, .. Offline]);

        Assert.Equal(0, result.ExitCode);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.InRange((double)json["gameSeconds"]!, 1.49, 1.52);
        // 1.5 s at 60 frames a second is 90. The range above would also admit a 91st frame (1.517
        // s); this count does not.
        Assert.Equal(90, (long)json["frames"]!);
    }

    [Fact]
    public void ATerminatedRunStopsInOrderAndStillSavesItsReport()
    {
        var report = Path.Combine(folder.Path, "report.json");
        var settings = Path.Combine(folder.Path, "settings");
        // Start is used instead of RunAsync because the live process must receive a signal; no
        // --frames or --duration is passed to end the run.
        using var run = ZentariProcess.Start(["--headless", "--report", report, "--settings-dir", settings, .. Offline]);

        // The download fails in the first frames, once the run has taken over SIGTERM.
        run.ExpectOutput("The game info could not be downloaded", TimeSpan.FromSeconds(30));

        run.Terminate();

        var exit = run.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.True(exit == 0, $"exit {exit}\n{run.Output}");
        Assert.Contains("Run finished after", run.Output, StringComparison.Ordinal);
        // How many frames ran depends on when the signal arrived, so any positive count will do.
        Assert.True((long)JsonNode.Parse(File.ReadAllText(report))!["frames"]! > 0);
        Assert.Contains("Run finished after", File.ReadAllText(Path.Combine(settings, "zentari.log")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", "there is no display (DISPLAY is not set)")]
    [InlineData(":987", "the display :987 cannot be reached")]
    public void AWindowRunWithoutADisplayFailsWithTheReasonInsteadOfCrashing(string display, string reason)
    {
        var report = Path.Combine(folder.Path, "report.json");
        // WAYLAND_DISPLAY is emptied too, so that a Wayland session on the tester's machine cannot
        // provide the window that DISPLAY is meant to deny.
        using var run = ZentariProcess.Start(
            ["--frames", "5", "--report", report, "--settings-dir", Path.Combine(folder.Path, "settings")],
            new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = string.Empty });

        var exit = run.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(exit == 1, $"exit {exit}\n{run.Output}");
        Assert.Contains($"ERROR The window cannot be opened: {reason}.", run.Output, StringComparison.Ordinal);
        // The report is written even though no window opened, and repeats the exit code of the
        // process.
        Assert.Equal(1, (int)JsonNode.Parse(File.ReadAllText(report))!["exitCode"]!);
    }
}
