/*
 * Checks the host's window, drawing, input and handling of missing files by opening a WindowScene,
 * stepping it a few frames at a time, and reading back the world's state, the log, the X server's
 * view or window pixels. Tests that need sprites or widgets add them before Host.Open. Input sent
 * through XInput goes by way of the X server, so frames must run before its effect can be
 * asserted. In the 1280x720 window sprites are measured from the centre at 72 pixels to a unit,
 * whereas widgets are placed directly in window pixels.
 */
using System.Numerics;
using Zentari.Engine;
using RaylibColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib.Tests.Window;

/// <summary>
/// The desktop host in a real window on an X server, driven by real pointer and keyboard events.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopHostWindowTests
{
    /// <summary>
    /// The channels are all 0 or 255, so pixels read back can be compared for exact equality, alpha
    /// included.
    /// </summary>
    private static readonly RaylibColor Red = new(255, 0, 0, 255);
    private static readonly RaylibColor Blue = new(0, 0, 255, 255);
    private static readonly RaylibColor Magenta = new(255, 0, 255, 255);

    [WindowFact]
    public void TheWindowOpensAtItsDefaultSizeWithItsTitleFollowsResizesAndClosesCleanly()
    {
        using var user = new XInput();
        var scene = new WindowScene();
        // The scene is disposed by hand instead of with using, because the assertions after the
        // block look at what closing leaves behind; finally closes the window even when an
        // assertion fails.
        try
        {
            scene.Host.Open();
            scene.Frames();

            Assert.Equal((1280, 720), (scene.World.Screen.Width, scene.World.Screen.Height));
            var window = Assert.Single(user.WindowsTitled(WindowScene.Title));

            scene.Host.Title = "Zentari renamed";
            scene.Frames(1);
            // Comparing with the earlier window shows that the same window was renamed, not
            // replaced by a new one.
            Assert.Equal([window], user.WindowsTitled("Zentari renamed"));

            user.Resize(window, 960, 540);
            // The resize takes effect at a time the X server decides, so frames are run until the
            // world sees it rather than for a fixed count.
            Assert.True(scene.FramesUntil(() => scene.World.Screen.Width == 960), $"the world still sees {scene.World.Screen.Width} pixels");
            Assert.Equal(540, scene.World.Screen.Height);
            // 960/1280 and 540/720 are both 0.75, so width and height agree on the scale.
            Assert.Equal(0.75f, scene.Canvas.ScaleFactor, 3);
        }
        finally
        {
            scene.Dispose();
        }

        Assert.False(scene.Host.IsOpen);
        Assert.Null(scene.World.Audio);
        Assert.Empty(user.WindowsTitled("Zentari renamed"));
        // Read after disposal, so errors logged while closing count as well.
        Assert.Empty(scene.Log.Messages(LogSeverity.Error));
    }

    [WindowFact]
    public void TheWindowCarriesItsIconAndAMissingIconIsOnlyAWarning()
    {
        using var user = new XInput();
        // A block, so that the first window is gone before the second opens: both carry the same
        // title, and Assert.Single below would fail on two.
        using (var scene = new WindowScene())
        {
            scene.Host.Icon = scene.SolidSprite("icon.png", Magenta);
            scene.Host.Open();
            scene.Frames(1);

            Assert.Equal((16, 16), user.IconSize(Assert.Single(user.WindowsTitled(WindowScene.Title))));
            Assert.Empty(scene.Log.Messages(LogSeverity.Warning));
        }

        using (var scene = new WindowScene())
        {
            scene.Host.Icon = "no-such-icon.png";
            scene.Host.Open();
            scene.Frames(1);

            Assert.True(scene.Host.IsOpen);
            // The window opens without an icon, and the only trace is the warning checked next.
            Assert.Null(user.IconSize(Assert.Single(user.WindowsTitled(WindowScene.Title))));
            Assert.Contains(scene.Log.Messages(LogSeverity.Warning), m => m.Contains("Window icon not found", StringComparison.Ordinal));
        }
    }

    [WindowFact]
    public void TheCloseButtonEndsTheRunWithoutTheWorldAskingToQuit()
    {
        using var user = new XInput();
        using var scene = new WindowScene();
        scene.Host.Open();
        scene.Frames();
        var frames = 0;

        user.RequestClose(Assert.Single(user.WindowsTitled(WindowScene.Title)));
        // The condition is a fallback that turns true on its 301st call. If the close request is
        // ignored, frames ends at 301 and the next assertion fails; otherwise the request ended
        // the loop first.
        scene.Host.Run(() => ++frames > 300);

        Assert.True(frames <= 300, "the window ignored the close request");
        Assert.True(scene.Host.ShouldClose);
        // Closing by the button shows in the host alone; the world's own quit flag must stay
        // unset.
        Assert.False(scene.World.QuitRequested);
    }

    [WindowFact]
    public void SpritesAreDrawnWhereTheCameraLooksAndTheInterfaceGoesOnTop()
    {
        using var scene = new WindowScene();
        var red = scene.SolidSprite("red.png", Red);
        // 10 units square at the origin; with the camera 5 units to the right it fills the left half.
        scene.SpriteAt(red, Vector2.Zero, new Vector2(10, 10));
        using (scene.World.Enter())
        {
            scene.Camera.Transform.Position = new Vector3(5, 0, -10);
        }

        scene.Widget<Image>(100, 100, 120, 120).Color = new Color(0, 0, 1f);
        scene.Host.Open();
        scene.Frames();

        // With the camera at x = 5 the sprite spans -10 to 0 units from the centre, which is -80
        // to 640 in pixels, and the full height. So (320, 500) lies on it and (1000, 360) beside
        // it, while (160, 160) lies on both sprite and widget, where the widget must win.
        var pixels = scene.PixelsAt((320, 500), (1000, 360), (160, 160));

        Assert.Equal(Red, pixels[0]);
        Assert.NotEqual(Red, pixels[1]);
        Assert.Equal(Blue, pixels[2]);
    }

    [WindowFact]
    public void RoundedPanelsAndCirclesHaveSmoothEdgesThatEndAtTheirRectangle()
    {
        using var scene = new WindowScene();
        // The canvas is in window pixels: a blue panel with 30-pixel corners and a blue circle
        // (a joystick without sprites, its handle moved out of the way).
        var panel = scene.Widget<Image>(100, 100, 200, 100);
        panel.Color = new Color(0, 0, 1f);
        panel.CornerRadius = 30;
        var joystick = scene.Widget<Joystick>(500, 100, 200, 200);
        joystick.BaseColor = new Color(0, 0, 1f);
        joystick.HandleColor = new Color(0, 0, 1f);
        scene.Host.Open();
        scene.Frames();

        // The 256 pixels of the 16x16 block at the panel's top left corner, row by row: i = 17
        // gives (101, 101). An arc of radius 30 crosses this block, so it holds background, blue
        // and the blended pixels between them.
        var corner = Enumerable.Range(0, 16 * 16).Select(i => (100 + (i % 16), 100 + (i / 16))).ToArray();
        // The assertions below go by position. 0 to 4 are the panel's inside and the middle of its
        // four outermost edges; 5 and 6 lie one pixel outside; 7 is the corner pixel cut away by
        // the rounding. 8 to 11 are the circle's centre, its top pixel, the pixel above that, and
        // a point in the corner of its square. The corner block starts at 12.
        var pixels = scene.PixelsAt([(150, 150), (100, 150), (299, 150), (200, 100), (200, 199), (99, 150), (200, 200), (100, 100), (600, 200), (600, 100), (600, 99), (501, 101), .. corner]);

        var background = pixels[7];
        Assert.All(pixels[..5], p => Assert.Equal(Blue, p));
        Assert.All(pixels[5..8], p => Assert.Equal(background, p));
        Assert.Equal(Blue, pixels[8]);
        // The topmost pixel may be only partly covered by the curve, so it need only be bluer than
        // the background.
        Assert.True(pixels[9].B > background.B, "the circle reaches its top edge");
        Assert.Equal(background, pixels[10]);
        Assert.Equal(background, pixels[11]);
        // The corner's curve blends into the background rather than stepping from one to the other.
        Assert.True(pixels[12..].Count(p => p.B > background.B + 40 && p.B < 215) >= 10, "the rounded corner has a hard edge");
    }

    [WindowFact]
    public void ATextureShownSmallerThanItsSizeIsSampledFromItsMipmapsAlsoWhenItIsShownLargeInTheSameFrame()
    {
        using var scene = new WindowScene();
        // A checker of single black and white texels averages to grey once shrunk; sampled from the
        // full-size texels alone it would show black and white specks.
        var checker = RL.GenImageChecked(256, 256, 1, 1, new RaylibColor(255, 255, 255, 255), new RaylibColor(0, 0, 0, 255));
        // Images are made and exported in main memory, so this works before the window is open. A
        // failed export must stop the test here, or the pixels read later would not come from the
        // checker.
        Assert.True(RL.ExportImage(checker, Path.Combine(scene.AssetRoot, "checker.png")));
        RL.UnloadImage(checker);
        // 72 window pixels to a unit: 256 texels on 36 pixels, and on 360 pixels.
        scene.SpriteAt("checker.png", new Vector2(3, 0), new Vector2(0.5f, 0.5f));
        // The same texture enlarged in the same frame: a choice of sampling made once for the
        // whole texture could not suit both sprites.
        scene.SpriteAt("checker.png", new Vector2(-3, 0), new Vector2(5f, 5f));
        scene.Host.Open();
        scene.Frames(4);

        // The small sprite is centred at 640 + 3 * 72 = 856 and covers 838 to 874. The samples run
        // from 844 to 867, clear of its edges.
        var row = scene.PixelsAt([.. Enumerable.Range(0, 24).Select(i => (856 - 12 + i, 360))]);

        // Half white and half black averages about 128; a single unfiltered texel would give 0 or
        // 255, both outside the range.
        Assert.All(row, p => Assert.InRange(p.R, 90, 165));
    }

    [WindowFact]
    public void PointerEventsReachButtonsSlidersAndJoysticks()
    {
        using var user = new XInput();
        using var scene = new WindowScene();
        var button = scene.Widget<Button>(100, 100, 200, 80);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var slider = scene.Widget<Slider>(100, 300, 400, 30);
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        var joystick = scene.Widget<Joystick>(900, 300, 200, 200);
        scene.Host.Open();
        scene.Frames();
        // XInput moves the pointer in screen coordinates, so the window's position is added to the
        // widget coordinates used below.
        var origin = RL.GetWindowPosition();
        void MoveTo(int x, int y)
        {
            user.MoveTo((int)origin.X + x, (int)origin.Y + y);
            scene.Frames(2);
        }

        void Hold(bool down)
        {
            user.Button(down);
            scene.Frames(2);
        }

        MoveTo(200, 140);
        Assert.True(button.Hovered);
        Hold(true);
        Assert.True(button.Pressed);
        // The press alone must not click; the count rises only on release.
        Assert.Equal(0, clicks);
        Hold(false);
        Assert.Equal(1, clicks);

        MoveTo(110, 315);
        Hold(true);
        MoveTo(400, 315);
        Hold(false);
        // The slider spans x 100 to 500, so releasing at 400 gives (400 - 100) / 400 = 0.75.
        Assert.Equal(0.75f, slider.NormalizedValue, 2);
        Assert.NotEmpty(changes);
        Assert.Equal(slider.Value, changes[^1]);

        MoveTo(1000, 400);
        Hold(true);
        // The centre is (1000, 400) and the half width 100, so this drag goes twice as far as the
        // stick can and must be held at 1.
        MoveTo(1200, 400);
        Assert.Equal(1f, joystick.Horizontal, 2);
        Assert.Equal(0f, joystick.Vertical, 2);
        MoveTo(1000, 300);
        // Window y grows downwards but the stick's vertical axis grows upwards, so the top edge
        // reads +1. The button has stayed down since the first move.
        Assert.Equal(1f, joystick.Vertical, 2);
        Hold(false);
        Assert.Equal(Vector2.Zero, joystick.Axes);
    }

    [WindowFact]
    public void TypingEditsTheClickedFieldAtItsCaret()
    {
        using var user = new XInput();
        using var scene = new WindowScene();
        var field = scene.Widget<InputField>(100, 500, 500, 60);
        field.CharacterLimit = 6;
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        scene.Host.Open();
        scene.Frames();
        var origin = RL.GetWindowPosition();
        void Tap(ulong keysym)
        {
            // Press and release reach the window in the same frame, as a quick tap does.
            user.Tap(keysym);
            scene.Frames(2);
        }

        user.MoveTo((int)origin.X + 300, (int)origin.Y + 530);
        scene.Frames(2);
        user.Button(true);
        scene.Frames(2);
        user.Button(false);
        scene.Frames(2);
        Assert.True(field.IsFocused);

        // A character can be passed as a keysym because X keysyms for Latin-1 characters equal
        // their character codes.
        foreach (var c in "fox")
        {
            Tap(c);
        }

        Assert.Equal("fox", field.Text);
        Assert.Equal(3, field.CaretPosition);
        Tap(XInput.BackSpace);
        Tap(XInput.Left);
        Tap('e');
        // "fox" with the caret at 3 becomes "fo" at 2, Left moves the caret to 1, and typing e
        // there gives "feo" with the caret at 2.
        Assert.Equal("feo", field.Text);
        Assert.Equal(2, field.CaretPosition);
        foreach (var c in "12345")
        {
            Tap(c);
        }

        // Three places are left under the limit of 6, so 1, 2 and 3 go in at the caret and 4 and 5
        // are dropped.
        Assert.Equal("fe123o", field.Text);
        Tap(XInput.Return);
        Assert.Equal(["fe123o"], submitted);
        Tap(XInput.Escape);
        Assert.False(field.IsFocused);
        // After Escape the field has no focus, so a further key must leave its text alone.
        Tap('z');
        Assert.Equal("fe123o", field.Text);
    }

    [WindowFact]
    public void MissingAndUnreadableFilesAreReportedOnceAndDrawnAsAPlaceholder()
    {
        using var scene = new WindowScene();
        scene.Garbage("broken.png");
        scene.Garbage("broken.wav");
        scene.SpriteAt("gone.png", new Vector2(-4, 0), new Vector2(4, 4));
        scene.SpriteAt("broken.png", new Vector2(4, 0), new Vector2(4, 4));
        scene.Widget<Image>(560, 40, 160, 160).Sprite = new Sprite("ui/gone.png");
        AudioSource missingSound, brokenSound;
        using (scene.World.Enter())
        {
            missingSound = new GameObject("Missing sound").AddComponent<AudioSource>();
            missingSound.Clip = new AudioClip("sounds/gone.wav");
            brokenSound = new GameObject("Broken sound").AddComponent<AudioSource>();
            brokenSound.Clip = new AudioClip("broken.wav");
        }

        scene.Host.Open();
        // Repeated plays and frames ask for the same bad files again and again, which would show
        // up as duplicate messages if failures were not remembered.
        for (var i = 0; i < 3; i++)
        {
            missingSound.Play();
            brokenSound.Play();
            scene.Frames(2);
        }

        Assert.False(missingSound.IsPlaying);
        Assert.False(brokenSound.IsPlaying);
        string Full(string path) => Path.Combine(scene.AssetRoot, path);
        // Sorting makes the check independent of the order in which files were tried. Comparing
        // the whole list proves one message per file and no other error.
        Assert.Equal(
            new[]
            {
                $"Sound file could not be read: {Full("broken.wav")}",
                $"Sound file not found: {Full("sounds/gone.wav")}",
                $"Sprite file could not be read: {Full("broken.png")}",
                $"Sprite file not found: {Full("gone.png")}",
                $"Sprite file not found: {Full("ui/gone.png")}",
            },
            scene.Log.Messages(LogSeverity.Error).Order(StringComparer.Ordinal));

        // Each placeholder is a magenta and black checker over its whole rectangle.
        foreach (var (left, top, size) in new[] { (208, 216, 288), (784, 216, 288), (560, 40, 160) })
        {
            // Takes the centres of an 8x8 grid of cells, which keeps samples off the borders: for
            // size 160 the offsets are 10, 30 and so on to 150. The sprite rectangles follow from
            // 72 pixels to a unit: at x = -4 the centre is 640 - 288 = 352, and half of 288 to its
            // left is 208.
            var grid = Enumerable.Range(0, 8).SelectMany(i => Enumerable.Range(0, 8).Select(j => (left + (size * ((2 * i) + 1) / 16), top + (size * ((2 * j) + 1) / 16)))).ToArray();
            var colours = scene.PixelsAt(grid);
            // At least 16 of the 64 samples must be magenta; the next check allows only black for
            // the rest, so no background may show through.
            Assert.InRange(colours.Count(c => c.Equals(Magenta)), grid.Length / 4, grid.Length);
            Assert.All(colours, c => Assert.True(c.Equals(Magenta) || (c.R == 0 && c.G == 0 && c.B == 0), $"{c} at a placeholder"));
        }
    }
}
