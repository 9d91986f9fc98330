using Zentari.Engine;
using Zentari.Game.Match;

namespace Zentari.Game.Hud;

/// <summary>
/// A short line at the top of the screen while the match moves to its new host ("Host changed,
/// reconnecting…"): a few seconds at most, over the lobby as over the match, on its own canvas
/// across scenes; the scene set-up builds it.
/// </summary>
public sealed class HostChangeNotice : Component
{
    /// <summary>The change that is watched.</summary>
    public HostChange? hostChange;

    /// <summary>The panel holding the line; shown only while the host changes.</summary>
    public GameObject? panel;

    /// <summary>Whether the line is showing.</summary>
    public bool IsShowing => panel is { ActiveSelf: true };

    /// <inheritdoc/>
    protected override void Update()
    {
        var show = hostChange is { IsChanging: true };
        if (panel is not null && panel.ActiveSelf != show)
        {
            panel.SetActive(show);
        }
    }
}
