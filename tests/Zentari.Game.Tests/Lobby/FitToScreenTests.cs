/*
 * Checks that a 1920 by 1080 layout is scaled by the smaller of width/1920 and height/1080.
 */
using Zentari.Engine;
using Zentari.Game.Frontend;
using Zentari.Game.Scenes;

namespace Zentari.Game.Tests.Lobby;

public sealed class FitToScreenTests
{
    /// <summary>
    /// At 1024x768 the ratios are 0.533 and 0.711, so width decides; at 3440x1440 they are 1.792
    /// and 1.333, so height decides.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280f / 1920f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1024, 768, 1024f / 1920f)]
    [InlineData(800, 1200, 800f / 1920f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(3440, 1440, 1440f / 1080f)]
    public void TheWholeReferenceLayoutFitsTheScreenAsLargeAsItCan(int width, int height, float scale)
    {
        var world = new World("fit");
        world.Screen.Width = width;
        world.Screen.Height = height;
        Canvas canvas;
        using (world.Enter())
        {
            var root = Ui.Canvas("Canvas", 0);
            root.AddComponent<FitToScreen>();
            canvas = root.GetComponent<Canvas>()!;
        }

        world.Step(1f / 60f);

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // Half a pixel of slack absorbs float rounding.
        Assert.True(1920 * canvas.ScaleFactor <= width + 0.5f && 1080 * canvas.ScaleFactor <= height + 0.5f);
    }
}
