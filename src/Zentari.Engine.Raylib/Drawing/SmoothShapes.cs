using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib;

/// <summary>
/// Circles, rounded rectangles and rounded outlines with smooth edges, drawn from small white
/// coverage textures made once per whole-pixel radius. The window runs without multisampling
/// (on a software renderer it costs more than everything else drawn), so shapes bring their own
/// anti-aliasing: each texture is drawn at its own size, its corners as a nine-slice, which keeps
/// the edge exactly one pixel soft at any rectangle size.
/// </summary>
internal sealed class SmoothShapes : IDisposable
{
    private const int Segments = 12;

    // Beyond this the shape is drawn by Raylib's triangles; such sizes are rare and short-lived.
    private const int MaxRadius = 256;

    private readonly Dictionary<(int Radius, int Thickness), Texture2D> textures = [];

    /// <summary>A filled circle of <paramref name="radius"/> pixels around <paramref name="centre"/>.</summary>
    public void Circle(Vector2 centre, float radius, Raylib_cs.Color color)
    {
        if (color.A == 0 || radius <= 0f)
        {
            return;
        }

        var whole = (int)MathF.Round(radius);
        if (whole < 1 || whole > MaxRadius)
        {
            RL.DrawCircleV(centre, radius, color);
            return;
        }

        var texture = Texture(whole, 0);
        var size = 2f * radius * texture.Width / ((2f * whole) + 1f);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        RL.DrawTexturePro(texture, source, new Rectangle(centre.X - (size / 2f), centre.Y - (size / 2f), size, size), Vector2.Zero, 0f, color);
    }

    /// <summary>A filled rectangle with corners of <paramref name="radius"/> pixels (cut to half the shorter side).</summary>
    public void RoundedRectangle(Rectangle rect, float radius, Raylib_cs.Color color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var whole = (int)MathF.Round(Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2f));
        if (whole < 1)
        {
            RL.DrawRectangleRec(rect, color);
            return;
        }

        if (whole > MaxRadius)
        {
            RL.DrawRectangleRounded(rect, Math.Clamp(radius * 2f / Math.Min(rect.Width, rect.Height), 0f, 1f), Segments, color);
            return;
        }

        Slices(Texture(whole, 0), whole, rect, color);
    }

    /// <summary>
    /// An outline of <paramref name="thickness"/> pixels around the outside of a rounded rectangle
    /// whose corners have <paramref name="radius"/> pixels.
    /// </summary>
    public void RoundedOutline(Rectangle rect, float radius, float thickness, Raylib_cs.Color color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0 || thickness <= 0f)
        {
            return;
        }

        var line = Math.Max(1, (int)MathF.Round(thickness));
        var inner = (int)MathF.Round(Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2f));
        var outer = inner + line;
        var around = new Rectangle(rect.X - line, rect.Y - line, rect.Width + (2 * line), rect.Height + (2 * line));
        if (outer > MaxRadius)
        {
            RL.DrawRectangleRoundedLinesEx(rect, Math.Clamp(radius * 2f / Math.Min(rect.Width, rect.Height), 0f, 1f), Segments, thickness, color);
            return;
        }

        Slices(Texture(outer, line), outer, around, color);
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            RL.UnloadTexture(texture);
        }

        textures.Clear();
    }

    /// <summary>
    /// Coverage of a pixel whose centre lies <paramref name="distance"/> from the shape's centre, for a
    /// disc reaching <paramref name="radius"/> (with a one-pixel soft edge inside it) and, when
    /// <paramref name="thickness"/> is positive, a hole leaving only a ring of that width.
    /// </summary>
    internal static float Coverage(float distance, float radius, float thickness)
    {
        var outside = Math.Clamp(radius - distance, 0f, 1f);
        if (thickness <= 0f)
        {
            return outside;
        }

        var hole = Math.Clamp(radius - thickness - distance, 0f, 1f);
        return outside - hole;
    }

    // Corners keep the texture's size; the middle row and column (one texel that holds the straight
    // edge's profile) stretch along the sides.
    private static void Slices(Texture2D texture, int border, Rectangle rect, Raylib_cs.Color color)
    {
        var source = new UIRect(0, 0, texture.Width, texture.Height);
        var destination = new UIRect(rect.X, rect.Y, rect.Width, rect.Height);
        foreach (var patch in NineSlice.Patches(source, border, destination, 1f))
        {
            var from = new Rectangle(patch.Source.X, patch.Source.Y, patch.Source.Width, patch.Source.Height);
            var to = new Rectangle(patch.Destination.X, patch.Destination.Y, patch.Destination.Width, patch.Destination.Height);
            RL.DrawTexturePro(texture, from, to, Vector2.Zero, 0f, color);
        }
    }

    // A (2r+1)-texel square: the shape's centre is the middle texel's centre and its edge lies on the
    // texture's outer border, so the straight sides of a nine-slice end exactly at the rectangle.
    private Texture2D Texture(int radius, int thickness)
    {
        if (textures.TryGetValue((radius, thickness), out var texture))
        {
            return texture;
        }

        var size = (2 * radius) + 1;
        var image = RL.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        var centre = radius + 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var distance = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(centre, centre));
                var alpha = Coverage(distance, centre + 0.5f, thickness);
                RL.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(alpha * 255f)));
            }
        }

        texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        textures[(radius, thickness)] = texture;
        return texture;
    }
}
