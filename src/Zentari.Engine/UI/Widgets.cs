using System.Numerics;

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

/// <summary>Where a <see cref="Label"/> places its text inside its rectangle.</summary>
public enum TextAlign
{
    /// <summary>Against the top-left corner.</summary>
    TopLeft,
    /// <summary>Centred horizontally, against the top edge.</summary>
    Top,
    /// <summary>Against the top-right corner.</summary>
    TopRight,
    /// <summary>Centred vertically, against the left edge.</summary>
    Left,
    /// <summary>Centred both ways.</summary>
    Center,
    /// <summary>Centred vertically, against the right edge.</summary>
    Right,
    /// <summary>Against the bottom-left corner.</summary>
    BottomLeft,
    /// <summary>Centred horizontally, against the bottom edge.</summary>
    Bottom,
    /// <summary>Against the bottom-right corner.</summary>
    BottomRight,
}

/// <summary>A text label. Text is shown as typed, never interpreted; very long text is cut for display.</summary>
public sealed class Label : Component
{
    /// <summary>Longest text drawn; the rest is cut with an ellipsis (display only).</summary>
    public const int MaxDisplayLength = 300;

    /// <summary>The text as set by code; see <see cref="DisplayText"/> for what is drawn.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    /// <summary>Placement of the text inside the rectangle.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.Left;

    /// <summary>Font file under the asset root; null for the host's default font.</summary>
    public string? Font { get; set; }

    /// <summary>Wrap onto several lines instead of running past the rectangle.</summary>
    public bool Wrap { get; set; }

    /// <summary>Draw a thin dark outline for legibility over the playing field.</summary>
    public bool Outline { get; set; }

    /// <summary>The text as drawn: control characters replaced, cut at <see cref="MaxDisplayLength"/>.</summary>
    public string DisplayText => ForDisplay(Text);

    /// <summary>The form of any text as a label draws it: null becomes empty, text past <see cref="MaxDisplayLength"/> is cut with an ellipsis, control characters other than '\n' become spaces.</summary>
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
    /// <summary>Raised by <see cref="Click"/>: a pointer released over the button it was pressed on, or code.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>When false the button ignores the pointer and <see cref="Click"/> does nothing.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Set by the event system while the pointer is over the button; hosts tint the button then.</summary>
    public bool Hovered { get; set; }

    /// <summary>Set by the event system while the pointer holds the button down over it; hosts draw the button pressed.</summary>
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

    /// <summary>Lower end of the range.</summary>
    public float MinValue { get; set; }

    /// <summary>Upper end of the range; a range given the wrong way round is still clamped to.</summary>
    public float MaxValue { get; set; } = 1f;

    /// <summary>Round every value to the nearest whole number.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>When false the pointer cannot drag the slider; code can still set its value.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Colour of the filled part, from the left edge to the value.</summary>
    public Color FillColor { get; set; } = new(0.3f, 0.8f, 0.35f);

    /// <summary>Colour of the unfilled track.</summary>
    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Show a draggable handle (volume sliders) or only the fill (health bar).</summary>
    public bool ShowHandle { get; set; } = true;

    /// <summary>Raised with the new value whenever <see cref="Value"/> changes; not by <see cref="SetValueWithoutNotify"/>.</summary>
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

    /// <summary>Sets the value (clamped and rounded like <see cref="Value"/>) without raising <see cref="OnValueChanged"/>; for code that mirrors a setting into the slider.</summary>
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

    /// <summary>
    /// The text in the field. Setting it cuts it to <see cref="CharacterLimit"/>, puts the caret at the end
    /// and raises <see cref="OnValueChanged"/> when the text changed; null is taken as empty.
    /// </summary>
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

    /// <summary>Hint drawn, faded, while the field is empty and not focused.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>Whether the field has the keyboard; change it through <see cref="UIEventSystem.SetFocus"/> so the event system knows.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Index in <see cref="Text"/> (in UTF-16 units) before which typed characters go.</summary>
    public int CaretPosition => caret;

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    /// <summary>Colour of the text and of the caret; the placeholder is drawn in it, faded.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Colour of the field's box.</summary>
    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0.55f);

    /// <summary>Hide the characters (secret codes).</summary>
    public bool Masked { get; set; }

    /// <summary>Raised with the new text after every change: setting <see cref="Text"/>, each typed character, each deletion.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised when Enter is pressed in the field.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised with the text when the field loses the keyboard (Escape, a click elsewhere, focus moved by code).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Marks the field focused and puts the caret at the end. Does not tell the event system: use <see cref="UIEventSystem.SetFocus"/> from game code.</summary>
    public void Focus()
    {
        IsFocused = true;
        caret = text.Length;
    }

    /// <summary>Takes the focus away and raises <see cref="OnEndEdit"/>; nothing happens when the field is not focused.</summary>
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

    /// <summary>Deletes the character before the caret (both halves of a surrogate pair); nothing at the start.</summary>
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

    /// <summary>Deletes the UTF-16 unit after the caret; nothing at the end.</summary>
    public void Delete()
    {
        if (caret >= text.Length)
        {
            return;
        }

        text = text.Remove(caret, 1);
        OnValueChanged.Invoke(text);
    }

    /// <summary>Moves the caret by <paramref name="delta"/> UTF-16 units, kept inside the text.</summary>
    public void MoveCaret(int delta) => caret = Math.Clamp(caret + delta, 0, text.Length);

    /// <summary>Puts the caret at <paramref name="position"/>, kept inside the text.</summary>
    public void MoveCaretTo(int position) => caret = Math.Clamp(position, 0, text.Length);

    /// <summary>Raises <see cref="OnSubmit"/> with the current text, as Enter does; the field keeps the focus.</summary>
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
