using Zentari.Engine;

namespace Zentari.Desktop;

/// <summary>Everything a boot gets from the runner.</summary>
public sealed class GameContext
{
    /// <summary>What the runner made for this run: its world, options, report and settings folder.</summary>
    public GameContext(World world, Options options, RunReport report, string settingsDirectory)
    {
        World = world;
        Options = options;
        Report = report;
        SettingsDirectory = settingsDirectory;
    }

    /// <summary>The world the run plays in.</summary>
    public World World { get; }

    /// <summary>The command line the run was started with.</summary>
    public Options Options { get; }

    /// <summary>The summary written to <c>--report</c>; a boot adds its sections here.</summary>
    public RunReport Report { get; }

    /// <summary>Folder of the settings file and the log files.</summary>
    public string SettingsDirectory { get; }

    /// <summary>True when the run has a window (and sound).</summary>
    public bool HasWindow => !Options.Headless;

    /// <summary>Set by the game when the run could not do what it was started for; the run then ends with an error code.</summary>
    public string? Failure { get; set; }
}
