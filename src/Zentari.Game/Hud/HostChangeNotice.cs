using Zentari.Engine;
using Zentari.Game.Match;

namespace Zentari.Game.Hud;

/// <summary>
/// A short line at the top of the screen while the match moves to its new host ("Host changed,
/// reconnecting…"), or to its host through the relay: a few seconds at most, over the lobby as over the match, on its own canvas
/// across scenes; the scene set-up builds it.
/// </summary>
public sealed class HostChangeNotice : Component
{
    /// <summary>The change that is watched.</summary>
    public HostChange? hostChange;

    /// <summary>The panel holding the line; shown only while the host changes.</summary>
    public GameObject? panel;

    /// <summary>The line itself: which change is under way.</summary>
    public Label? text;

    /// <summary>Whether the line is showing.</summary>
    public bool IsShowing => panel is { ActiveSelf: true };

    /// <inheritdoc/>
    protected override void Update()
    {
        var show = hostChange is { IsChanging: true };
        if (show && text is not null && text.Text != hostChange!.ChangingLine)
        {
            text.Text = hostChange.ChangingLine;
        }

        if (panel is not null && panel.ActiveSelf != show)
        {
            panel.SetActive(show);
        }
    }
}
