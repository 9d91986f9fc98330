namespace Zentari.EndToEnd.Tests.Support;

/// <summary>Where a test window can appear: the display the tests run on, or a fresh Xvfb screen.</summary>
internal static class Display
{
    /// <summary>The screen Xvfb gives each run: the window's default size, 24-bit colour.</summary>
    public static readonly string[] XvfbArguments = ["-a", "-s", "-screen 0 1280x720x24"];

    public const string Missing = "No display server can be started: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth).";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The xvfb-run script on the PATH, or null.</summary>
    public static string? XvfbRun =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "xvfb-run"))
            .FirstOrDefault(File.Exists);

    public static bool CanShowWindow => HasDisplay || XvfbRun is not null;
}

/// <summary>
/// A test that opens the real window. It is skipped, saying why, only on a machine where no display
/// server can be started at all; when one can, a window that fails to open fails the test.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.CanShowWindow)
        {
            Skip = Display.Missing;
        }
    }
}
