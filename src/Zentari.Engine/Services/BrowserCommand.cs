using System.Diagnostics;

namespace Zentari.Engine;

/// <summary>Builds the process start that opens a link in the system browser, never through a shell.</summary>
public static class BrowserCommand
{
    /// <summary>
    /// The start information that hands <paramref name="link"/> to the platform's URL opener as one single
    /// argument: <c>xdg-open</c> on Linux, <c>open</c> on macOS and the URL protocol handler of
    /// <c>rundll32</c> on Windows. No shell is involved, so nothing in the link is interpreted as a command.
    /// </summary>
    /// <param name="link">An absolute, already validated link; it is passed in its escaped form.</param>
    /// <param name="platform">The platform whose opener to use.</param>
    public static ProcessStartInfo For(Uri link, HostPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(link);
        ProcessStartInfo start;
        switch (platform)
        {
            case HostPlatform.Windows:
                start = new ProcessStartInfo(Path.Combine(Environment.SystemDirectory, "rundll32.exe"));
                start.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case HostPlatform.MacOS:
                start = new ProcessStartInfo("/usr/bin/open");
                break;
            default:
                start = new ProcessStartInfo("xdg-open");
                break;
        }

        start.ArgumentList.Add(link.AbsoluteUri);
        start.UseShellExecute = false;
        start.CreateNoWindow = true;
        return start;
    }
}
