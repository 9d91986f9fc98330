using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Zentari.Engine;
using Zentari.Engine.Raylib;

namespace Zentari.Desktop;

/// <summary>
/// Builds the world (settings, assets, logs), hands it to the boot, runs it in the window or
/// headless until the window closes, the game quits, or <c>--frames</c> / <c>--duration</c> are
/// reached, then saves the screenshot and the report.
/// </summary>
public sealed class GameRunner
{
    /// <summary>Exit code when the run could not start or failed.</summary>
    public const int FailureExitCode = 1;

    private readonly Options options;
    private readonly ZentariBoot boot;
    private readonly FrameStatistics statistics = new();
    private readonly SteadyFrameRate steadyRate = new();
    private volatile bool interrupted;
    private readonly CodeWarmUp warmUp = new();
    private WorstFrame? worstFrame;

    /// <summary>A run of the game as <paramref name="options"/> say, booted by <paramref name="boot"/>.</summary>
    public GameRunner(Options options, ZentariBoot boot)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        this.boot = boot ?? throw new ArgumentNullException(nameof(boot));
    }

    /// <summary>The assets folder shipped next to the executable.</summary>
    public static string DefaultAssetRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Runs the game to its end and returns the exit code: 0, or <see cref="FailureExitCode"/>.</summary>
    public int Run()
    {
        // First, so that it runs beside the start-up rather than beside the first frames.
        warmUp.Start();
        var settingsDirectory = Path.GetFullPath(options.SettingsDirectory ?? SettingsStore.DefaultDirectory());
        using var log = new RunLog(settingsDirectory);
        var seed = options.Seed ?? DrawSeed();
        var world = new World("Zentari", seed);
        log.Attach(world.Log);
        if (log.FileProblem is not null)
        {
            world.Log.Warning(log.FileProblem);
        }

        world.Log.Info($"Zentari starting ({(options.Headless ? options.Fast ? "headless, fast" : "headless" : "window")})");
        if (log.FilePath is not null)
        {
            world.Log.Info($"Log file: {log.FilePath}");
        }

        world.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Random seed {seed} (--seed {seed} draws the same numbers again)"));

        world.Settings = new SettingsStore(SettingsStore.PathIn(settingsDirectory), world.Log.Warning, world.Log.Info);
        world.AssetRoot = DefaultAssetRoot;
        if (!Directory.Exists(world.AssetRoot))
        {
            world.Log.Warning($"Asset folder not found: {world.AssetRoot}");
        }

        ConsoleCancelEventHandler cancel = (_, e) =>
        {
            e.Cancel = true;
            interrupted = true;
        };
        Console.CancelKeyPress += cancel;

        // A service manager or `kill` asks with SIGTERM; end the same orderly way as Ctrl+C.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
        {
            signal.Cancel = true;
            interrupted = true;
        });
        var clock = Stopwatch.StartNew();
        var report = new RunReport();
        int exitCode;
        try
        {
            var context = new GameContext(world, options, report, settingsDirectory);
            using (world.Enter())
            {
                boot.Boot(context);
            }

            worstFrame = new WorstFrame(world, statistics);
            exitCode = options.Headless ? RunHeadless(world) : RunWindow(world);
            if (context.Failure is { } failure)
            {
                world.Log.Error(failure);
                Console.Error.WriteLine($"zentari: {failure}");
                exitCode = FailureExitCode;
            }
        }
        catch (Exception e)
        {
            world.Log.Exception(e, "The run failed");
            exitCode = FailureExitCode;
        }
        finally
        {
            Console.CancelKeyPress -= cancel;
            using (world.Enter())
            {
                boot.Dispose();
            }
        }

        world.Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"Run finished after {Frames} frames, {world.Time.TimeAsDouble:0.00} s of game time; frame work mean {statistics.MeanWorkMilliseconds:0.000} ms, max {statistics.MaxWorkMilliseconds:0.000} ms"));
        if (options.ReportPath is not null && !WriteReport(world, report, clock.Elapsed.TotalSeconds, exitCode))
        {
            exitCode = FailureExitCode;
        }

        world.Settings.Save();
        return exitCode;
    }

    private long Frames => statistics.FrameCount;

    /// <summary>A seed of its own for a run without <c>--seed</c>; never 0, which the world would replace unlogged.</summary>
    private static int DrawSeed() => Random.Shared.Next(1, int.MaxValue);

    private bool ShouldStop(World world) =>
        interrupted
        || world.QuitRequested
        || (options.Frames is { } limit && Frames >= limit)
        || (options.Duration is { } seconds && world.Time.TimeAsDouble >= seconds - 1e-6);

    private int RunHeadless(World world)
    {
        var host = new HeadlessHost(world) { RealTime = !options.Fast };
        if (options.Fast)
        {
            // Fixed frames run faster than the wall clock; the network clock, shot stamps and
            // waits must follow the game's steps, or a fast host refuses its own player's shots
            // as fired faster than the outfit allows.
            world.Time.RealtimeSource = () => world.Time.TimeAsDouble;
        }

        var loop = new FrameLoop(host, statistics);
        loop.FrameFinished += worstFrame!.FrameFinished;
        loop.FrameFinished += () => warmUp.LogWhenDone(world.Log);
        loop.Run(() => ShouldStop(world));
        return 0;
    }

    private int RunWindow(World world)
    {
        using var host = new DesktopHost(world) { Title = boot.Title, Icon = ZentariBoot.IconAsset, Multisampling = MultisamplingWanted() };
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            world.Log.Error(e.Message);
            return FailureExitCode;
        }

        var loop = new FrameLoop(host, statistics);
        loop.FrameFinished += worstFrame!.FrameFinished;
        loop.FrameFinished += () =>
        {
            warmUp.LogWhenDone(world.Log);
            if (Frames == 1)
            {
                // How long a player waits for the window to show the menu, runtime start-up included.
                world.Log.Info(FormattableString.Invariant($"First frame shown {SecondsSinceLaunch():0.000} s after launch"));
            }

            steadyRate.Frame();
        };
        loop.Run(() => ShouldStop(world));

        if (options.ScreenshotPath is not null && !host.SaveScreenshot(options.ScreenshotPath))
        {
            return FailureExitCode;
        }

        return 0;
    }

    private static double SecondsSinceLaunch()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds;
    }

    /// <summary>
    /// Multisampling only when <c>ZENTARI_MSAA=1</c>: sprites are filtered textures and look the same
    /// without it, and software renderers keep 60 frames a second only without it.
    /// </summary>
    private static bool MultisamplingWanted() => Environment.GetEnvironmentVariable("ZENTARI_MSAA") == "1";

    private bool WriteReport(World world, RunReport report, double realSeconds, int exitCode)
    {
        var runner = new RunReportDocument
        {
            Mode = options.Headless ? "headless" : "window",
            ExitCode = exitCode,
            Frames = Frames,
            GameSeconds = Math.Round(world.Time.TimeAsDouble, 3),
            RealSeconds = Math.Round(realSeconds, 3),
            FramesPerSecond = Math.Round(realSeconds > 0 ? Frames / realSeconds : 0, 2),
            FrameTimeMs = new FrameTimeReport(
                Math.Round(statistics.MeanWorkMilliseconds, 4),
                Math.Round(statistics.WorkPercentile(0.5), 4),
                Math.Round(statistics.WorkPercentile(0.95), 4),
                Math.Round(statistics.WorkPercentile(0.99), 4),
                Math.Round(statistics.MaxWorkMilliseconds, 4)),
            WorstFrame = worstFrame?.Report,
            SteadyFps = steadyRate.Seconds > 0
                ? new SteadyFpsReport(steadyRate.Seconds, Math.Round(steadyRate.Median, 2), Math.Round(steadyRate.Min, 2))
                : null,
        };

        try
        {
            RunReport.Write(options.ReportPath!, report.Build(runner, world.Log.Error));
            world.Log.Info($"Report written: {Path.GetFullPath(options.ReportPath!)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"Report could not be written ({options.ReportPath}): {e.Message}");
            return false;
        }
    }
}
