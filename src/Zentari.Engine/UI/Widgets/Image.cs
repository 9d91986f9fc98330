namespace Zentari.Engine;

/// <summary>A flat colour or a sprite filling its rectangle.</summary>
public sealed class Image : Component
{
    /// <summary>Image drawn over the rectangle, tinted by <see cref="Color"/>; null draws a flat (optionally rounded) rectangle of that colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Fill colour, or the tint of the sprite; its alpha fades the image.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for sprite-less images (rounded panels).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Whether pointer input stops at this image (panels block clicks behind them).</summary>
    public bool RaycastTarget { get; set; } = true;
}
