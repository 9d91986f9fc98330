using System.Numerics;

namespace Zentari.Engine;

/// <summary>
/// An image (a file under the world's asset root) or a part of it. The host loads the pixels the
/// first time it draws the sprite; a file that is missing or unreadable is drawn as a placeholder.
/// </summary>
public sealed class Sprite
{
    public Sprite(string path, string? name = null)
    {
        Path = path;
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>File path relative to the asset root (or absolute).</summary>
    public string Path { get; }

    public string Name { get; }

    /// <summary>Part of the image in pixels (x, y, width, height); null for the whole image.</summary>
    public (int X, int Y, int Width, int Height)? Region { get; init; }

    /// <summary>Border in pixels for nine-slice drawing of interface images (0 = stretch).</summary>
    public float SliceBorder { get; init; }

    public override string ToString() => Name;
}

/// <summary>Draws a sprite in the world at its object's position, rotation and scale.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Larger orders are drawn on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>When above zero, the sprite is repeated every this many world units instead of stretched.</summary>
    public float TileSize { get; set; }

    public bool FlipX { get; set; }

    /// <summary>Whether the renderer draws; hiding keeps the component enabled.</summary>
    public bool Visible { get; set; } = true;
}

/// <summary>Text drawn in the world (names above players).</summary>
public sealed class TextRenderer : Component
{
    public string Text { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float Height { get; set; } = 0.3f;

    public Vector2 Offset { get; set; }

    public int SortingOrder { get; set; } = 100;

    public bool Visible { get; set; } = true;

    public bool Outline { get; set; } = true;
}
