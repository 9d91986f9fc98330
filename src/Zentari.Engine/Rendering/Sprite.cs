using System.Numerics;

namespace Zentari.Engine;

/// <summary>
/// An image (a file under the world's asset root) or a part of it. The host loads the pixels the
/// first time it draws the sprite; a file that is missing or unreadable is drawn as a placeholder.
/// </summary>
public sealed class Sprite
{
    /// <summary>
    /// Names an image file; nothing is read until a host first draws it.
    /// <param name="path">File path relative to the asset root (or absolute).</param>
    /// <param name="name">Name for logs and look-ups; the file name without extension when null.</param>
    /// </summary>
    public Sprite(string path, string? name = null)
    {
        Path = path;
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>File path relative to the asset root (or absolute).</summary>
    public string Path { get; }

    /// <summary>Name for logs and look-ups.</summary>
    public string Name { get; }

    /// <summary>Part of the image in pixels (x, y, width, height); null for the whole image.</summary>
    public (int X, int Y, int Width, int Height)? Region { get; init; }

    /// <summary>Border in pixels for nine-slice drawing of interface images (0 = stretch).</summary>
    public float SliceBorder { get; init; }

    /// <summary>The sprite's <see cref="Name"/>, for logs.</summary>
    public override string ToString() => Name;
}

/// <summary>Draws a sprite in the world at its object's position, rotation and scale.</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>Image to draw; null draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the image's pixels; white leaves them as they are.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Larger orders are drawn on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>When above zero, the sprite is repeated every this many world units instead of stretched.</summary>
    public float TileSize { get; set; }

    /// <summary>Mirror the image left to right (a negative x scale mirrors it too; both cancel out).</summary>
    public bool FlipX { get; set; }

    /// <summary>Whether the renderer draws; hiding keeps the component enabled.</summary>
    public bool Visible { get; set; } = true;
}

/// <summary>Text drawn in the world (names above players).</summary>
public sealed class TextRenderer : Component
{
    /// <summary>Text drawn centred on the object's position plus <see cref="Offset"/>, in the form <see cref="Label.ForDisplay"/> gives; empty draws nothing.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float Height { get; set; } = 0.3f;

    /// <summary>Offset in world units from the object's position (y up), not rotated with the object.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Larger orders are drawn on top of smaller ones; world text is always drawn over sprites.</summary>
    public int SortingOrder { get; set; } = 100;

    /// <summary>Whether the text is drawn; hiding keeps the component enabled.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Draw a thin dark outline for legibility over the playing field.</summary>
    public bool Outline { get; set; } = true;
}
