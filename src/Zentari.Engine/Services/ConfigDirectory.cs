namespace Zentari.Engine;

/// <summary>Locates the per-user configuration directory of the game.</summary>
public static class ConfigDirectory
{
    /// <summary>The configuration directory of the current user on the running platform.</summary>
    public static string ForCurrentUser() => Resolve(
        HostPlatforms.Current,
        Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>
    /// The configuration directory for the given platform and user environment:
    /// <c>$XDG_CONFIG_HOME/zentari</c> or <c>~/.config/zentari</c> on Linux,
    /// <c>%APPDATA%\Zentari</c> on Windows and <c>~/Library/Application Support/Zentari</c> on macOS.
    /// </summary>
    /// <param name="platform">The platform whose conventions apply.</param>
    /// <param name="xdgConfigHome">The value of <c>XDG_CONFIG_HOME</c>, or null when it is not set.</param>
    /// <param name="home">The user's home directory; empty when unknown.</param>
    /// <param name="appData">The roaming application-data folder (Windows); empty when unknown.</param>
    public static string Resolve(HostPlatform platform, string? xdgConfigHome, string home, string appData)
    {
        // Without a home directory (a bare service account) the working directory is the only sensible base.
        var homeOrCurrent = string.IsNullOrEmpty(home) ? Environment.CurrentDirectory : home;
        switch (platform)
        {
            case HostPlatform.Windows:
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(homeOrCurrent, "AppData", "Roaming") : appData, "Zentari");
            case HostPlatform.MacOS:
                return Path.Combine(homeOrCurrent, "Library", "Application Support", "Zentari");
            default:
                // The XDG rules say a relative XDG_CONFIG_HOME is invalid and must be ignored.
                var baseDirectory = !string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathFullyQualified(xdgConfigHome)
                    ? xdgConfigHome
                    : Path.Combine(homeOrCurrent, ".config");
                return Path.Combine(baseDirectory, "zentari");
        }
    }
}
