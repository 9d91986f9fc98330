using System.Numerics;
using Zentari.Engine;

namespace Zentari.Game.Social;

/// <summary>
/// Sets labels one after another on a line, each starting where the text before it ends, so
/// that a name, a weapon and a victim of any length read as one sentence. Text widths are
/// estimated from the font size (the engine does not measure text).
/// </summary>
public sealed class InlineTexts : Component
{
    /// <summary>Average advance of a character as a fraction of the font size.</summary>
    public const float CharacterWidth = 0.5f;

    /// <summary>The labels, in reading order.</summary>
    public Label[] labels = [];

    /// <summary>Where the first label starts, from the row's left edge.</summary>
    public float startX = 16f;

    /// <summary>Space between two labels.</summary>
    public float gap = 4f;

    /// <summary>Background that grows with the line; anchored to the left of the row.</summary>
    public RectTransform? body;

    /// <summary>About how wide <paramref name="text"/> is at <paramref name="fontSize"/>: narrow and wide letters and capitals weighed.</summary>
    public static float EstimateWidth(string text, float fontSize)
    {
        var units = 0f;
        foreach (var c in text)
        {
            units += c switch
            {
                ' ' => 0.55f,
                'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.55f,
                'm' or 'w' or 'M' or 'W' => 1.5f,
                _ when char.IsUpper(c) => 1.25f,
                _ => 1f,
            };
        }

        return units * fontSize * CharacterWidth;
    }

    /// <summary>Sets the labels one after another and sizes the background to them.</summary>
    protected override void LateUpdate()
    {
        var x = startX;
        foreach (var label in labels)
        {
            if (label.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            var text = label.DisplayText;
            var width = text.Length == 0 ? 0f : EstimateWidth(text, label.FontSize);
            rect.AnchorMin = new Vector2(0, 0);
            rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.AnchoredPosition = new Vector2(x, 0);
            rect.SizeDelta = new Vector2(Math.Max(width, 1f), 0);
            x += width + (text.Length == 0 ? 0f : gap);
        }

        if (body is not null)
        {
            body.AnchorMin = new Vector2(0, 0);
            body.AnchorMax = new Vector2(0, 1);
            body.Pivot = new Vector2(0, 0.5f);
            body.AnchoredPosition = Vector2.Zero;
            body.SizeDelta = new Vector2(x + startX - gap, 0);
        }
    }
}
