using Zentari.Engine;
using Zentari.Game.Match;

namespace Zentari.Game.Hud;

/// <summary>
/// The private room's join code in a panel of the match (the scoreboard, the settings panel), with
/// a COPY button that puts it on the clipboard; hidden in every other room.
/// </summary>
public sealed class RoomCodeView : Component
{
    /// <summary>The button's text for a moment after copying.</summary>
    public const string CopiedText = "COPIED";

    /// <summary>The button's text.</summary>
    public const string CopyText = "COPY";

    private const float CopiedSeconds = 1.5f;
    private double copiedUntil = double.NegativeInfinity;

    /// <summary>What is shown and hidden together: the code and its button.</summary>
    public GameObject? bar;

    /// <summary>The join code's text.</summary>
    public Label? codeText;

    /// <summary>The copy button's text.</summary>
    public Label? copyText;

    /// <summary>The code shown now, or null.</summary>
    public string? ShownCode { get; private set; }

    /// <summary>Puts the shown code on the clipboard and says so on the button.</summary>
    public void CopyBtn()
    {
        if (ShownCode is not { } code)
        {
            return;
        }

        World.Clipboard.SetText(code);
        copiedUntil = World.Time.RealtimeSinceStartup + CopiedSeconds;
    }

    /// <summary>Shows the room's code, or hides the bar in a room without one.</summary>
    protected override void Update()
    {
        var code = RoomCard.singleton?.roomCode;
        ShownCode = code;
        bar?.SetActive(code is not null);
        if (code is null)
        {
            return;
        }

        if (codeText is not null)
        {
            codeText.Text = $"Room code: {code}";
        }

        if (copyText is not null)
        {
            copyText.Text = World.Time.RealtimeSinceStartup < copiedUntil ? CopiedText : CopyText;
        }
    }
}
