/*
 * DrawBlock breaks a text into lines, places them and passes each to Draw, while SceneRenderer
 * handles its single labels through FontFor, Measure and Draw itself. The builtIn flag from
 * FontFor must accompany the font into Measure and Draw: both derive the letter spacing from it,
 * and differing values would put aligned text off its place.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib;

/// <summary>Measures and draws text with the cached fonts, with an optional dark outline.</summary>
internal sealed class TextPainter
{
    private static readonly Vector2[] OutlineDirections =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    private readonly FontCache fonts;

    public TextPainter(FontCache fonts) => this.fonts = fonts;

    /// <summary>Font used when a label names none.</summary>
    public string? DefaultFont { get; set; }

    public Font FontFor(string? path, float pixelSize, out bool builtIn) =>
        fonts.Get(path ?? DefaultFont, pixelSize, out builtIn);

    public static float Spacing(float pixelSize, bool builtIn) => builtIn ? pixelSize / 10f : 0f;

    public static float Measure(Font font, string text, float pixelSize, bool builtIn) =>
        text.Length == 0 ? 0f : RL.MeasureTextEx(font, text, pixelSize, Spacing(pixelSize, builtIn)).X;

    /// <summary>Draws lines laid out in a rectangle (all in pixels) with alignment, wrap and outline.</summary>
    public void DrawBlock(string text, string? fontPath, float pixelSize, UIRect rect, TextAlign alignment, bool wrap, bool outline, Raylib_cs.Color color)
    {
        if (text.Length == 0 || pixelSize < 1f)
        {
            return;
        }

        var font = FontFor(fontPath, pixelSize, out var builtIn);
        // A width of 0 turns wrapping off in TextLayout.Lines, leaving only the splits at line
        // breaks.
        var lines = TextLayout.Lines(text, wrap ? rect.Width : 0f, s => Measure(font, s, pixelSize, builtIn));
        var blockHeight = lines.Count * pixelSize;
        var widest = 0f;
        foreach (var line in lines)
        {
            widest = Math.Max(widest, Measure(font, line, pixelSize, builtIn));
        }

        // Only origin.Y is used below, since each line gets its own x from its own width. Three
        // lines of 20 pixels centred in a height of 100 start 20 below the top.
        var origin = TextLayout.Place(alignment, rect, new Vector2(widest, blockHeight));
        var share = TextLayout.HorizontalShare(alignment);
        for (var i = 0; i < lines.Count; i++)
        {
            var width = Measure(font, lines[i], pixelSize, builtIn);
            var x = rect.X + ((rect.Width - width) * share);
            Draw(font, lines[i], new Vector2(x, origin.Y + (i * pixelSize)), pixelSize, builtIn, outline, color);
        }
    }

    public static void Draw(Font font, string text, Vector2 position, float pixelSize, bool builtIn, bool outline, Raylib_cs.Color color)
    {
        var spacing = Spacing(pixelSize, builtIn);
        position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        if (outline)
        {
            // At least one pixel, growing with the text: size 36 gives 2.
            var thickness = Math.Max(1f, MathF.Round(pixelSize / 18f));
            // The outline's alpha follows the text's, so both fade together; 255 becomes 216.
            var shadow = new Raylib_cs.Color((byte)10, (byte)12, (byte)16, (byte)(color.A * 0.85f));
            foreach (var direction in OutlineDirections)
            {
                RL.DrawTextEx(font, text, position + (direction * thickness), pixelSize, spacing, shadow);
            }
        }

        // Drawn last so that the text covers the inner parts of the eight shifted copies.
        RL.DrawTextEx(font, text, position, pixelSize, spacing, color);
    }
}
