using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Window;

public sealed class ScreenshotTests : IDisposable
{
    private readonly TemporaryFolder directory = new("zentari-window-");

    public void Dispose() => directory.Dispose();

    [WindowFact]
    public async Task TheWindowSavesAScreenshotOfItsSizeShowingTheScene()
    {
        var shot = directory.Combine("shots", "window.png");

        // A game-info URL refused at once: the run leaves this computer's own relay port (which a
        // game takes when nothing answers there) to whoever else runs on the machine.
        using var refusing = LoopbackPorts.RefusingTcp();
        var result = await ZentariProcess.RunWithWindowAsync(
            ["--frames", "60", "--screenshot", shot, "--settings-dir", directory.Combine("settings"), "--game-info-url", $"http://127.0.0.1:{refusing.Port}/uc?export=download&id=tests"]);

        Assert.True(result.ExitCode == 0, $"zentari exited with {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{result.Output}");
        Assert.Equal((1280, 720), PngImage.ReadSize(shot));

        var image = PngImage.Load(shot);
        Assert.Equal(1280, image.Width);

        // Sprites, text and widgets give thousands of colours; a blank or single-colour frame gives a handful.
        Assert.True(image.DistinctColours() > 1000, $"only {image.DistinctColours()} colours: the frame looks blank");
        Assert.Contains("Screenshot saved", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", result.Output, StringComparison.Ordinal);
    }
}
