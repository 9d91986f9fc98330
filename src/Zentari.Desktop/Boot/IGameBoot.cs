namespace Zentari.Desktop;

/// <summary>
/// What the runner starts inside the world it built: registers scenes and templates, loads the
/// first scene and adds its own parts to the run report. The runner does everything else
/// (settings, logs, window or headless loop, screenshot, report file).
/// </summary>
public interface IGameBoot
{
    /// <summary>Title of the window.</summary>
    string Title { get; }

    void Boot(GameContext context);
}
