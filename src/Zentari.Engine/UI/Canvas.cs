using System.Numerics;

namespace Zentari.Engine;

/// <summary>
/// Root of an interface. Its descendants are laid out in canvas units, which are scaled to the
/// screen from a reference resolution.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Screen size in pixels at which one canvas unit is one pixel; layouts are written for this size.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 scales with the screen width, 1 with its height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a larger order are drawn on top and get input first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Canvas units to pixels for the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = World.Screen;
            var w = Math.Max(1, screen.Width) / ReferenceResolution.X;
            var h = Math.Max(1, screen.Height) / ReferenceResolution.Y;
            var t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, (MathF.Log2(w) * (1 - t)) + (MathF.Log2(h) * t));
        }
    }
}

/// <summary>Multiplies the opacity of an object and its descendants; animations fade through it.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity factor from 0 (invisible) to 1, multiplied with those of enclosing groups.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, the subtree ignores pointer input.</summary>
    public bool Interactable { get; set; } = true;
}

/// <summary>A rectangle in canvas units, origin at the top-left, y downwards.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    /// <summary>Middle of the rectangle.</summary>
    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>X of the right edge.</summary>
    public float Right => X + Width;

    /// <summary>Y of the bottom edge (y grows downwards).</summary>
    public float Bottom => Y + Height;

    /// <summary>Whether the point lies inside the rectangle, edges included.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= Right && point.Y >= Y && point.Y <= Bottom;

    /// <summary>The rectangle with position and size multiplied by <paramref name="factor"/>, e.g. canvas units to pixels.</summary>
    public UIRect Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);
}

/// <summary>
/// Placement of an interface element inside its parent: anchors ((0, 0) is the parent's top-left,
/// (1, 1) its bottom-right), pivot, offset of the pivot from the anchors and extra size.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Top-left anchor as a fraction of the parent's rectangle; equal to <see cref="AnchorMax"/> for a fixed-size element.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Bottom-right anchor as a fraction of the parent's rectangle; apart from <see cref="AnchorMin"/>, the element stretches with its parent.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of the element, as a fraction of its own size, that <see cref="AnchoredPosition"/> places and animations scale around.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset in canvas units of the pivot from its place between the anchors (y down).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size in canvas units added to the span between the anchors: the full size when both anchors are equal.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Extra offset applied by animations, on top of the layout.</summary>
    public Vector2 AnimatedOffset { get; set; }

    /// <summary>Extra scale applied by animations around the pivot.</summary>
    public float AnimatedScale { get; set; } = 1f;

    /// <summary>Rectangle in canvas units from the last layout pass.</summary>
    public UIRect Rect { get; internal set; }

    /// <summary>Stretches the element over its parent, with insets (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>Places a fixed-size element at an anchor point of its parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle of this element inside a parent rectangle.</summary>
    public UIRect ComputeRect(UIRect parent)
    {
        var x0 = parent.X + (AnchorMin.X * parent.Width);
        var y0 = parent.Y + (AnchorMin.Y * parent.Height);
        var x1 = parent.X + (AnchorMax.X * parent.Width);
        var y1 = parent.Y + (AnchorMax.Y * parent.Height);
        var width = (x1 - x0) + SizeDelta.X;
        var height = (y1 - y0) + SizeDelta.Y;
        var pivotX = x0 + ((x1 - x0) * Pivot.X) + AnchoredPosition.X + AnimatedOffset.X;
        var pivotY = y0 + ((y1 - y0) * Pivot.Y) + AnchoredPosition.Y + AnimatedOffset.Y;
        width *= AnimatedScale;
        height *= AnimatedScale;
        return new UIRect(pivotX - (width * Pivot.X), pivotY - (height * Pivot.Y), width, height);
    }
}

/// <summary>Which way a <see cref="LayoutGroup"/> stacks its children.</summary>
public enum LayoutDirection
{
    /// <summary>Top to bottom.</summary>
    Vertical,
    /// <summary>Left to right.</summary>
    Horizontal,
}

/// <summary>Stacks the active children of its object one after another, ignoring their anchors.</summary>
public sealed class LayoutGroup : Component
{
    /// <summary>Which way the children are stacked.</summary>
    public LayoutDirection Direction { get; set; } = LayoutDirection.Vertical;

    /// <summary>Gap between two children in canvas units.</summary>
    public float Spacing { get; set; } = 8f;

    /// <summary>Inset in canvas units before the first child and along both sides.</summary>
    public float Padding { get; set; }

    /// <summary>Stretch each child across the group (width for vertical, height for horizontal).</summary>
    public bool ExpandChildren { get; set; } = true;
}
