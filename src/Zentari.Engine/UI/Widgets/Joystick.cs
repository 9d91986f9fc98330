using System.Numerics;

namespace Zentari.Engine;

/// <summary>
/// On-screen joystick: its axes form a point in the unit disc. Dragged by the pointer, or driven
/// by keys through <see cref="SetAxes"/>; <see cref="ReturnToCenter"/> sets both axes to 0.
/// </summary>
public sealed class Joystick : Component
{
    private Vector2 axes;

    /// <summary>Horizontal deflection from −1 (left) to 1 (right).</summary>
    public float Horizontal => axes.X;

    /// <summary>Vertical deflection from −1 (down) to 1 (up).</summary>
    public float Vertical => axes.Y;

    /// <summary>Both deflections as a point in the unit disc, y up.</summary>
    public Vector2 Axes => axes;

    /// <summary>Deflections shorter than this read as 0.</summary>
    public float DeadZone { get; set; }

    /// <summary>True while a pointer holds the handle.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>
    /// Not drawn, and a plain click on it goes through to the game (on a desktop a click fires);
    /// a drag that starts on it reveals it for good and moves its handle.
    /// </summary>
    public bool Concealed { get; set; }

    /// <summary>Raised once when a drag reveals a concealed joystick.</summary>
    public event Action<Joystick>? Revealed;

    /// <summary>Shows the joystick and tells the listeners (a drag that started on it).</summary>
    public void Reveal()
    {
        if (!Concealed)
        {
            return;
        }

        Concealed = false;
        Revealed?.Invoke(this);
    }

    /// <summary>Colour (or tint of <see cref="BaseSprite"/>) of the round base.</summary>
    public Color BaseColor { get; set; } = new(1, 1, 1, 0.25f);

    /// <summary>Colour (or tint of <see cref="HandleSprite"/>) of the handle drawn at the deflection.</summary>
    public Color HandleColor { get; set; } = new(1, 1, 1, 0.7f);

    /// <summary>Image of the base; null draws a disc of <see cref="BaseColor"/>.</summary>
    public Sprite? BaseSprite { get; set; }

    /// <summary>Image of the handle; null draws a disc of <see cref="HandleColor"/>.</summary>
    public Sprite? HandleSprite { get; set; }

    /// <summary>Sets the axes, clamped to the unit disc (y up).</summary>
    public void SetAxes(Vector2 value)
    {
        if (float.IsNaN(value.X) || float.IsNaN(value.Y))
        {
            value = Vector2.Zero;
        }

        var length = value.Length();
        if (length > 1f)
        {
            value /= length;
        }

        axes = length < DeadZone ? Vector2.Zero : value;
    }

    /// <summary>Sets both axes to 0 and ends a drag.</summary>
    public void ReturnToCenter()
    {
        axes = Vector2.Zero;
        IsDragging = false;
    }

    /// <summary>Pointer pressed at a point in canvas units (y down) inside the joystick.</summary>
    public void PointerDown(Vector2 canvasPoint)
    {
        IsDragging = true;
        Drag(canvasPoint);
    }

    /// <summary>Pointer moved to a point in canvas units (y down) while it holds the handle; ignored when no drag is running. The edge of the joystick's rectangle is full deflection.</summary>
    public void Drag(Vector2 canvasPoint)
    {
        if (!IsDragging)
        {
            return;
        }

        var rect = GetComponent<RectTransform>()?.Rect ?? default;
        var radius = Math.Max(1f, Math.Min(rect.Width, rect.Height) / 2f);
        var delta = (canvasPoint - rect.Center) / radius;
        SetAxes(new Vector2(delta.X, -delta.Y));
    }

    /// <summary>Pointer released: the handle springs back to the centre.</summary>
    public void PointerUp() => ReturnToCenter();
}
