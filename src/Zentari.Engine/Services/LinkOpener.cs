using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Zentari.Engine;

/// <summary>Opens http and https links in the system browser and refuses everything else.</summary>
public static class LinkOpener
{
    private const int LoggedLinkLength = 200;

    /// <summary>
    /// Opens <paramref name="url"/> in the system browser if it is an absolute http or https link; anything
    /// else (other schemes, relative or malformed links, control characters) is refused with a warning.
    /// </summary>
    /// <returns>True when the browser was asked to open the link.</returns>
    public static bool TryOpen(string? url, Action<string>? warn) => TryOpen(url, warn, Launch);

    /// <summary>
    /// Like <see cref="TryOpen(string?, Action{string}?)"/>, with the process start handed to
    /// <paramref name="launch"/> instead of the operating system.
    /// </summary>
    /// <param name="url">The link to open.</param>
    /// <param name="warn">Receives the warning when the link is refused or cannot be opened.</param>
    /// <param name="launch">Starts the process described by its argument; may throw if it cannot.</param>
    public static bool TryOpen(string? url, Action<string>? warn, Action<ProcessStartInfo> launch)
    {
        ArgumentNullException.ThrowIfNull(launch);
        if (!TryValidate(url, out var link, out var reason))
        {
            warn?.Invoke($"Refused to open link \"{Printable(url)}\": {reason}.");
            return false;
        }

        try
        {
            launch(BrowserCommand.For(link, HostPlatforms.Current));
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"Could not open link \"{Printable(url)}\" in the browser: {e.Message}");
            return false;
        }
    }

    /// <summary>Checks that <paramref name="url"/> is a link the browser may be given.</summary>
    /// <param name="url">The candidate link.</param>
    /// <param name="link">The parsed link when it is acceptable.</param>
    /// <param name="reason">Why the link is refused, when it is.</param>
    /// <returns>True when the link is an absolute http or https URL with a host and no control characters.</returns>
    public static bool TryValidate(string? url, [NotNullWhen(true)] out Uri? link, [NotNullWhen(false)] out string? reason)
    {
        link = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "the link is empty";
            return false;
        }

        foreach (var c in url)
        {
            // Also catches line breaks and tabs, which the URL parser would silently strip.
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                reason = "the link contains control characters";
                return false;
            }
        }

        if (url.Trim().Length != url.Length)
        {
            reason = "the link has white space around it";
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.IsFile || parsed.IsUnc)
        {
            reason = "the link is not an absolute URL";
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"only http and https links are opened, not {parsed.Scheme}";
            return false;
        }

        // Insist on "scheme://host" as written, so that forms such as "http:example.com" are not guessed at.
        if (string.IsNullOrEmpty(parsed.Host) || !url.StartsWith(parsed.Scheme + "://", StringComparison.OrdinalIgnoreCase))
        {
            reason = "the link has no host";
            return false;
        }

        link = parsed;
        reason = null;
        return true;
    }

    private static void Launch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
    }

    // A refused link comes from outside: escape what could forge log lines and keep it short.
    private static string Printable(string? url)
    {
        if (url is null)
        {
            return string.Empty;
        }

        var text = new StringBuilder(Math.Min(url.Length, LoggedLinkLength) + 8);
        foreach (var c in url.Length > LoggedLinkLength ? url[..LoggedLinkLength] : url)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029' or '"')
            {
                text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(c);
            }
        }

        return url.Length > LoggedLinkLength ? text.Append('…').ToString() : text.ToString();
    }
}
