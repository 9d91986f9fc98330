/*
 * Checks how LinkOpener.TryOpen decides whether a link may be launched, and how BrowserCommand.For
 * turns an accepted link into a process start for each platform. TryOpen takes a warning callback
 * and a launcher callback, so the tests pass a list and a lambda, and no browser is started. An
 * accepted link reaches the launcher and returns true. A refused link or a launcher that throws
 * returns false and leaves one warning.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Zentari.Engine.Tests.Services;

public class LinkOpenerTests
{
    /// <summary>
    /// The expected column is the form System.Uri gives, not the typed text: scheme and host become
    /// lower case, the path keeps its case, a bare host gains a slash, and a space becomes %20.
    /// Shell characters such as $( ) ; &amp; may stay, because no shell reads the argument.
    /// </summary>
    [Theory]
    [InlineData("https://discord.gg/zentari", "https://discord.gg/zentari")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/Path?q=1#top", "https://example.com/Path?q=1#top")]
    [InlineData("https://example.com/a b", "https://example.com/a%20b")]
    [InlineData("https://example.com/$(reboot);`id`&x|y", "https://example.com/$(reboot);%60id%60&x%7Cy")]
    [InlineData("https://example.com:8443/x", "https://example.com:8443/x")]
    public void AnHttpOrHttpsLinkIsHandedOverAsOneArgument(string url, string expectedArgument)
    {
        var warnings = new List<string>();
        ProcessStartInfo? started = null;

        var opened = LinkOpener.TryOpen(url, warnings.Add, start => started = start);

        Assert.True(opened);
        Assert.Empty(warnings);
        Assert.NotNull(started);
        Assert.False(started.UseShellExecute);
        Assert.Equal(string.Empty, started.Arguments);
        // The link is looked up from the end because Windows puts url.dll,FileProtocolHandler
        // ahead of it in the list.
        Assert.Equal(expectedArgument, started.ArgumentList[^1]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("/relative/path")]
    [InlineData("example.com")]
    [InlineData("//example.com/path")]
    [InlineData("http:example.com")]
    [InlineData("https://")]
    [InlineData("http://exa mple.com/")]
    [InlineData("https://example.com/\nInjected: line")]
    [InlineData("https://example.com/\tx")]
    [InlineData("https://example.com/\0")]
    [InlineData("https://example.com/\u0085")]
    [InlineData(" https://example.com/")]
    [InlineData("https://example.com/ ")]
    [InlineData("-https://example.com/")]
    [InlineData("--help")]
    public void AnythingElseIsRefusedWithAWarningAndNeverLaunched(string? url)
    {
        var warnings = new List<string>();
        var launched = false;

        var opened = LinkOpener.TryOpen(url, warnings.Add, _ => launched = true);

        Assert.False(opened);
        Assert.False(launched);
        var warning = Assert.Single(warnings);
        Assert.StartsWith("Refused to open link", warning, StringComparison.Ordinal);
        // Some of the inputs contain a raw line break or NUL, so a warning that repeated the link
        // unescaped would fail here.
        Assert.DoesNotContain('\n', warning);
        Assert.DoesNotContain('\0', warning);
    }

    [Fact]
    public void ALauncherThatFailsGivesAWarningAndFalse()
    {
        var warnings = new List<string>();

        // The launcher's exception must be caught inside TryOpen and its message carried into the
        // warning.
        var opened = LinkOpener.TryOpen("https://example.com/", warnings.Add, _ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opened);
        Assert.Contains("No such file or directory", Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(HostPlatform.Linux, "xdg-open", new[] { "https://example.com/x?a=1&b=2" })]
    [InlineData(HostPlatform.MacOS, "/usr/bin/open", new[] { "https://example.com/x?a=1&b=2" })]
    [InlineData(HostPlatform.Windows, "rundll32.exe", new[] { "url.dll,FileProtocolHandler", "https://example.com/x?a=1&b=2" })]
    public void TheBrowserIsStartedDirectlyWithTheLinkAsItsOwnArgument(HostPlatform platform, string program, string[] arguments)
    {
        var start = BrowserCommand.For(new Uri("https://example.com/x?a=1&b=2"), platform);

        // Only the end of the file name is compared, which leaves room for a directory in front of
        // the program.
        Assert.EndsWith(program, start.FileName, StringComparison.Ordinal);
        Assert.Equal(arguments, start.ArgumentList);
        Assert.False(start.UseShellExecute);
    }
}
