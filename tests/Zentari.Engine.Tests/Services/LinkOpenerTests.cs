using System.ComponentModel;
using System.Diagnostics;

namespace Zentari.Engine.Tests.Services;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("https://discord.gg/zentari", "https://discord.gg/zentari")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/Path?q=1#top", "https://example.com/Path?q=1#top")]
    [InlineData("https://example.com/a b", "https://example.com/a%20b")]
    [InlineData("https://example.com/$(reboot);`id`&x|y", "https://example.com/$(reboot);%60id%60&x%7Cy")]
    [InlineData("https://example.com:8443/x", "https://example.com:8443/x")]
    public void An_http_or_https_link_is_handed_over_as_one_argument(string url, string expectedArgument)
    {
        var warnings = new List<string>();
        ProcessStartInfo? started = null;

        bool opened = LinkOpener.TryOpen(url, warnings.Add, start => started = start);

        Assert.True(opened);
        Assert.Empty(warnings);
        Assert.NotNull(started);
        Assert.False(started.UseShellExecute);
        Assert.Equal(string.Empty, started.Arguments);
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
    public void Anything_else_is_refused_with_a_warning_and_never_launched(string? url)
    {
        var warnings = new List<string>();
        bool launched = false;

        bool opened = LinkOpener.TryOpen(url, warnings.Add, _ => launched = true);

        Assert.False(opened);
        Assert.False(launched);
        string warning = Assert.Single(warnings);
        Assert.StartsWith("Refused to open link", warning, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', warning);
        Assert.DoesNotContain('\0', warning);
    }

    [Fact]
    public void A_launcher_that_fails_gives_a_warning_and_false()
    {
        var warnings = new List<string>();

        bool opened = LinkOpener.TryOpen("https://example.com/", warnings.Add, _ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opened);
        Assert.Contains("No such file or directory", Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(HostPlatform.Linux, "xdg-open", new[] { "https://example.com/x?a=1&b=2" })]
    [InlineData(HostPlatform.MacOS, "/usr/bin/open", new[] { "https://example.com/x?a=1&b=2" })]
    [InlineData(HostPlatform.Windows, "rundll32.exe", new[] { "url.dll,FileProtocolHandler", "https://example.com/x?a=1&b=2" })]
    public void The_browser_is_started_directly_with_the_link_as_its_own_argument(HostPlatform platform, string program, string[] arguments)
    {
        ProcessStartInfo start = BrowserCommand.For(new Uri("https://example.com/x?a=1&b=2"), platform);

        Assert.EndsWith(program, start.FileName, StringComparison.Ordinal);
        Assert.Equal(arguments, start.ArgumentList);
        Assert.False(start.UseShellExecute);
    }
}
