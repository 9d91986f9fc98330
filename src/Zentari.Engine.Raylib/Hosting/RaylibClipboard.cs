using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib;

/// <summary>The system clipboard, through the window library; usable only while its window is open.</summary>
internal sealed class RaylibClipboard : Clipboard
{
    public override void SetText(string value) => RL.SetClipboardText(value);

    public override string? GetText() => RL.GetClipboardText_();
}
