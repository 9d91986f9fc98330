namespace Zentari.Engine;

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
