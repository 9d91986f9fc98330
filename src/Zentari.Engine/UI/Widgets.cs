using System.Numerics;

namespace Zentari.Engine;

/// <summary>A flat colour or a sprite filling its rectangle.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for sprite-less images (rounded panels).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Whether pointer input stops at this image (panels block clicks behind them).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A text label. Text is shown as typed, never interpreted; very long text is cut for display.</summary>
public sealed class Label : Component
{
    /// <summary>Longest text drawn; the rest is cut with an ellipsis (display only).</summary>
    public const int MaxDisplayLength = 300;

    public string Text { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlign Alignment { get; set; } = TextAlign.Left;

    /// <summary>Font file under the asset root; null for the host's default font.</summary>
    public string? Font { get; set; }

    /// <summary>Wrap onto several lines instead of running past the rectangle.</summary>
    public bool Wrap { get; set; }

    /// <summary>Draw a thin dark outline for legibility over the playing field.</summary>
    public bool Outline { get; set; }

    /// <summary>The text as drawn: control characters replaced, cut at <see cref="MaxDisplayLength"/>.</summary>
    public string DisplayText => ForDisplay(Text);

    public static string ForDisplay(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var cut = text.Length > MaxDisplayLength ? string.Concat(text.AsSpan(0, MaxDisplayLength), "…") : text;
        if (!cut.Any(char.IsControl))
        {
            return cut;
        }

        return new string(cut.Select(c => c == '\n' ? '\n' : char.IsControl(c) ? ' ' : c).ToArray());
    }
}

/// <summary>A clickable button.</summary>
public sealed class Button : Component
{
    public UIEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Colour tint while the pointer is over the button (host feedback).</summary>
    public bool Hovered { get; set; }

    public bool Pressed { get; set; }

    /// <summary>Runs the click listeners, as a pointer click would.</summary>
    public void Click()
    {
        if (Interactable && GameObject.ActiveInHierarchy)
        {
            OnClick.Invoke();
        }
    }
}

/// <summary>A slider from <see cref="MinValue"/> to <see cref="MaxValue"/>; every change raises <see cref="OnValueChanged"/>.</summary>
public sealed class Slider : Component
{
    private float value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    public Color FillColor { get; set; } = new(0.3f, 0.8f, 0.35f);

    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Show a draggable handle (volume sliders) or only the fill (health bar).</summary>
    public bool ShowHandle { get; set; } = true;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The value, clamped to the range; setting a different value raises the event.</summary>
    public float Value
    {
        get => value;
        set
        {
            var clamped = Clamp(value);
            if (clamped == this.value)
            {
                return;
            }

            this.value = clamped;
            OnValueChanged.Invoke(clamped);
        }
    }

    /// <summary>Fraction of the range from 0 to 1.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue));
    }

    public void SetValueWithoutNotify(float newValue) => value = Clamp(newValue);

    private float Clamp(float v)
    {
        if (float.IsNaN(v))
        {
            v = MinValue;
        }

        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }
}

/// <summary>
/// A one-line text field with a caret. A character limit of 0 or less means no limit.
/// </summary>
public sealed class InputField : Component
{
    private string text = string.Empty;
    private int caret;

    public string Text
    {
        get => text;
        set
        {
            var limited = ApplyLimit(value ?? string.Empty);
            if (limited == text)
            {
                caret = Math.Min(caret, text.Length);
                return;
            }

            text = limited;
            caret = text.Length;
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>Most characters the field accepts; 0 or less for no limit.</summary>
    public int CharacterLimit { get; set; }

    public string Placeholder { get; set; } = string.Empty;

    public bool IsFocused { get; private set; }

    public int CaretPosition => caret;

    public float FontSize { get; set; } = 32f;

    public Color TextColor { get; set; } = Color.White;

    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0.55f);

    /// <summary>Hide the characters (secret codes).</summary>
    public bool Masked { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised when Enter is pressed in the field.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public void Focus()
    {
        IsFocused = true;
        caret = text.Length;
    }

    public void Blur()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        OnEndEdit.Invoke(text);
    }

    /// <summary>Inserts typed characters at the caret, respecting the limit; control characters are ignored.</summary>
    public void Type(string typed)
    {
        foreach (var c in typed)
        {
            if (char.IsControl(c))
            {
                continue;
            }

            if (CharacterLimit > 0 && text.Length >= CharacterLimit)
            {
                break;
            }

            text = text.Insert(caret, c.ToString());
            caret++;
            OnValueChanged.Invoke(text);
        }
    }

    public void Backspace()
    {
        if (caret == 0)
        {
            return;
        }

        var remove = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
        text = text.Remove(caret - remove, remove);
        caret -= remove;
        OnValueChanged.Invoke(text);
    }

    public void Delete()
    {
        if (caret >= text.Length)
        {
            return;
        }

        text = text.Remove(caret, 1);
        OnValueChanged.Invoke(text);
    }

    public void MoveCaret(int delta) => caret = Math.Clamp(caret + delta, 0, text.Length);

    public void MoveCaretTo(int position) => caret = Math.Clamp(position, 0, text.Length);

    public void Submit() => OnSubmit.Invoke(text);

    private string ApplyLimit(string value) =>
        CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
}

/// <summary>
/// On-screen joystick: its axes form a point in the unit disc. Dragged by the pointer, or driven
/// by keys through <see cref="SetAxes"/>; <see cref="ReturnToCenter"/> sets both axes to 0.
/// </summary>
public sealed class Joystick : Component
{
    private Vector2 axes;

    public float Horizontal => axes.X;

    public float Vertical => axes.Y;

    public Vector2 Axes => axes;

    /// <summary>Deflections shorter than this read as 0.</summary>
    public float DeadZone { get; set; }

    /// <summary>True while a pointer holds the handle.</summary>
    public bool IsDragging { get; private set; }

    public Color BaseColor { get; set; } = new(1, 1, 1, 0.25f);

    public Color HandleColor { get; set; } = new(1, 1, 1, 0.7f);

    public Sprite? BaseSprite { get; set; }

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

    public void PointerUp() => ReturnToCenter();
}
