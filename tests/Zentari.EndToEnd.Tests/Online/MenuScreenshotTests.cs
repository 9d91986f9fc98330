/*
 * Runs the game in a real window against a relay hosted in the test process, then checks the main
 * menu from what the game leaves behind. The relay serves the game-info document, news included,
 * and the game draws its frames, saves a PNG and a JSON report, and exits. The test reads the exit
 * code and log first, then the image, then the report's frame count. Image checks count matching
 * pixels or distinct colours inside fixed rectangles, given as left, top, width and height from
 * the top-left corner of a 1280 by 720 picture.
 */
using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;
using Zentari.RelayServer;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>The main menu in a real window under Xvfb, connected to a relay in the test, saved as a PNG.</summary>
public sealed class MenuScreenshotTests : IDisposable
{
    private readonly TemporaryFolder folder = new("zentari-menu-shot-");

    [WindowFact]
    public async Task TheMainMenuShowsItsControlsAndTheNews()
    {
        await using var relay = new RelayServerHost(new RelayServerOptions
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            Password = "menu-shot",
            GameInfo = new GameInfoDocument { RelayIp = "127.0.0.1", Password = "menu-shot", News = "Season two: the walrus is here. Press QUICK PLAY to meet the others." },
        });
        // Port 0 lets the system pick a free port, so relay.Port goes into the game's URL only
        // after this call.
        await relay.StartAsync();
        var shot = folder.Combine("menu.png");
        var report = folder.Combine("report.json");

        using var game = ZentariProcess.StartWithWindow(
            ["--game-info-url", $"http://127.0.0.1:{relay.Port}/uc?export=download&id=zentari", "--frames", "240", "--screenshot", shot, "--report", report, "--settings-dir", folder.Combine("settings")]);
        var exit = game.WaitForExit(TimeSpan.FromSeconds(90));

        // Checked before the PNG is opened, so that a game that failed shows its log rather than a
        // missing-file error.
        Assert.True(exit == 0, $"exit {exit}:\n{game.Output}");
        Assert.Contains("Game info applied", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", game.Output, StringComparison.Ordinal);
        var image = PngImage.Load(shot);
        // The rectangles below are fixed pixel positions; at another size they would cover other
        // controls or run past the pixel data.
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // QUICK PLAY and SAVE are bright orange buttons: not dimmed by an error panel in front.
        AssertOrange(image, 800, 340, 340, 60, "the QUICK PLAY button");
        AssertOrange(image, 80, 615, 160, 40, "the SAVE button");

        // The name field holds the default name in white on dark; the preview shows the yellow chick.
        Assert.True(Count(image, 262, 170, 200, 40, IsNearWhite) > 150, "no name in the name field");
        Assert.True(Count(image, 70, 140, 155, 155, IsYellow) > 2000, "no chick in the outfit preview");

        // The eighteen outfit buttons hold their animals: many colours in the grid.
        Assert.True(Distinct(image, 64, 350, 585, 128) > 400, "the outfit grid looks empty");

        // The news box shows the document's news.
        var news = Count(image, 735, 185, 470, 50, (r, g, b) => r > 170 && g > 170 && b > 160);
        Assert.True(news > 150, $"no news in the news box ({news} light pixels)");
        Assert.True((long)JsonNode.Parse(File.ReadAllText(report))!["frames"]! >= 240);
    }

    public void Dispose() => folder.Dispose();

    private static void AssertOrange(PngImage image, int left, int top, int width, int height, string what)
    {
        // Green between 111 and 199 is what separates orange from white and bright yellow. More
        // than half the rectangle must match: for QUICK PLAY, 340 by 60 is 20400 pixels, so at
        // least 10201.
        var orange = Count(image, left, top, width, height, (r, g, b) => r > 200 && g is > 110 and < 200 && b < 110);
        Assert.True(orange > width * height / 2, $"{what} is not there ({orange} orange pixels of {width * height})");
    }

    private static bool IsNearWhite(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;

    private static bool IsYellow(byte r, byte g, byte b) => r > 200 && g > 170 && b < 110;

    private static int Count(PngImage image, int left, int top, int width, int height, Func<byte, byte, byte, bool> match)
    {
        var count = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                // Rows are stored one after another: at width 1280 with 3 channels, pixel (800,
                // 340) starts at (340 * 1280 + 800) * 3 = 1308000.
                var i = ((y * image.Width) + x) * image.Channels;
                if (match(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]))
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static int Distinct(PngImage image, int left, int top, int width, int height)
    {
        var colours = new HashSet<int>();
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                var i = ((y * image.Width) + x) * image.Channels;
                // Packs the three bytes into one int so that the set compares whole colours: 255,
                // 128, 0 becomes 0xFF8000. A fourth channel would be ignored.
                colours.Add((image.Pixels[i] << 16) | (image.Pixels[i + 1] << 8) | image.Pixels[i + 2]);
            }
        }

        return colours.Count;
    }
}
