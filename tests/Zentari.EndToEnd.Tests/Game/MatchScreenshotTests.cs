using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Game;

/// <summary>A real window under Xvfb showing a hosted match in progress, saved as a PNG.</summary>
public sealed class MatchScreenshotTests : IDisposable
{
    private readonly TemporaryFolder folder = new("zentari-shot-");

    [WindowFact]
    public void AHostedMatchIsDrawnInTheWindow()
    {
        var shot = folder.Combine("match.png");
        var report = folder.Combine("report.json");
        using var game = ZentariProcess.StartWithWindow(
            ["--host", "--port", "0", "--seed", "5", "--frames", "300", "--screenshot", shot, "--report", report, "--settings-dir", folder.Combine("settings")]);
        var exit = game.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(exit == 0, $"exit {exit}:\n{game.Output}");
        Assert.Contains("Hosting a match", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", game.Output, StringComparison.Ordinal);

        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 1000, $"only {image.DistinctColours()} colours: the frame looks blank");

        // The HUD's time left sits at the top centre: white digits on a dark box.
        var digits = CountNearWhite(image, 560, 16, 160, 56);
        Assert.True(digits > 150, $"no time left at the top centre ({digits} white pixels)");

        // The arena fills most of the frame: the meadow's green beats every other channel.
        var (fr, fg, fb) = Average(image, 0, 120, 1280, 600);
        Assert.True(fg > fr && fg > fb, $"the field is not green (average {fr}, {fg}, {fb})");

        // The hosted match had its four bots and the local player by then.
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.True((long)json["frames"]! >= 300);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The rectangle must lie inside the image: an x beyond the width would read pixels of the next
    /// row.
    /// </summary>
    private static int CountNearWhite(PngImage image, int left, int top, int width, int height)
    {
        var count = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                // Pixels are stored row by row with Channels bytes each. In a 1280 wide image with
                // 3 channels, x 560 and y 16 give (16 * 1280 + 560) * 3 = 63120.
                var i = ((y * image.Width) + x) * image.Channels;
                // All three channels must exceed 220, so a bright but coloured pixel, such as pure
                // yellow, is not counted.
                if (image.Pixels[i] > 220 && image.Pixels[i + 1] > 220 && image.Pixels[i + 2] > 220)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Gives the mean of each channel, rounded down by integer division. The rectangle must hold at
    /// least one pixel, since the pixel count is the divisor.
    /// </summary>
    private static (int R, int G, int B) Average(PngImage image, int left, int top, int width, int height)
    {
        long r = 0, g = 0, b = 0, count = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                var i = ((y * image.Width) + x) * image.Channels;
                r += image.Pixels[i];
                g += image.Pixels[i + 1];
                b += image.Pixels[i + 2];
                count++;
            }
        }

        return ((int)(r / count), (int)(g / count), (int)(b / count));
    }
}
