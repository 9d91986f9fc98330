namespace Zentari.Engine;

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
