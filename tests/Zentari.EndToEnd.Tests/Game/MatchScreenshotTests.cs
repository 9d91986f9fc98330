using System.Buffers.Binary;
using System.Globalization;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Game;

/// <summary>A real window under Xvfb showing a match in progress, saved as a PNG.</summary>
public sealed class MatchScreenshotTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"zentari-shot-{Guid.NewGuid():N}");

    public MatchScreenshotTests() => Directory.CreateDirectory(folder);

    [Fact]
    public void AHostedMatchIsDrawnInTheWindow()
    {
        var xvfb = FindOnPath("xvfb-run");
        Assert.True(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || xvfb is not null, "Neither a display nor xvfb-run is available.");

        var shot = Path.Combine(folder, "match.png");
        var port = ZentariProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture);
        string[] arguments = ["--host", "--port", port, "--frames", "240", "--screenshot", shot, "--settings-dir", Path.Combine(folder, "settings")];
        using var game = xvfb is not null
            ? ZentariProcess.Start(arguments, wrapper: xvfb, wrapperArguments: ["-a", "-s", "-screen 0 1280x720x24"])
            : ZentariProcess.Start(arguments);
        var exit = game.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(exit == 0, $"exit {exit}:\n{game.Output}");

        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 50_000, $"the screenshot is suspiciously small ({bytes.Length} bytes)");
        Assert.Equal(0x89, bytes[0]);
        Assert.Equal((byte)'P', bytes[1]);
        Assert.Equal(1280, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4)));
        Assert.Equal(720, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4)));
        Assert.Contains("Hosting a match", game.Output, StringComparison.Ordinal);

        var keep = Environment.GetEnvironmentVariable("ZENTARI_KEEP_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(shot, keep, overwrite: true);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
