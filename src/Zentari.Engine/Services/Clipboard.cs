namespace Zentari.Engine;

/// <summary>
/// The clipboard that "copy" buttons write to. This one keeps the text in the process (headless
/// runs and tests); a host with a window puts the system clipboard in its place.
/// </summary>
public class Clipboard
{
    private string? text;

    /// <summary>Puts <paramref name="value"/> on the clipboard.</summary>
    public virtual void SetText(string value) => text = value;

    /// <summary>The text on the clipboard, or null when there is none.</summary>
    public virtual string? GetText() => text;
}
