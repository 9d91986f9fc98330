using System.Globalization;
using Zentari.Engine;

namespace Zentari.Game.Frontend;

/// <summary>
/// Shows how much of a text field's limit is used ("12/20"), in the warning colour once the
/// field is full, so that typing that stops at the limit does not look like a broken keyboard.
/// </summary>
public sealed class CharacterCounter : Component
{
    /// <summary>The field whose length is counted.</summary>
    public InputField? field;

    /// <summary>The counter's text.</summary>
    public Label? label;

    /// <summary>The counter's colour while there is room.</summary>
    public Color normalColour = new(0.72f, 0.74f, 0.8f, 1f);

    /// <summary>The counter's colour once the field is full.</summary>
    public Color fullColour = Color.FromBytes(0xff, 0x8a, 0x5c);

    /// <summary>The counter's text for <paramref name="length"/> characters of <paramref name="limit"/>.</summary>
    public static string Format(int length, int limit) => string.Create(CultureInfo.InvariantCulture, $"{length}/{limit}");

    /// <summary>Shows the field's length against its limit.</summary>
    protected override void LateUpdate()
    {
        if (field is null || label is null || field.CharacterLimit <= 0)
        {
            return;
        }

        var length = field.Text.Length;
        label.Text = Format(length, field.CharacterLimit);
        label.Color = length >= field.CharacterLimit ? fullColour : normalColour;
    }
}
