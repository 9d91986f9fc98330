using System.Globalization;
using Zentari.Engine;

namespace Zentari.Game.Lobby;

/// <summary>
/// The menu's region button: shown when the game-info document lists two regions or more, it
/// says which region the game plays on (the nearest, or the player's own choice, with the round
/// trip measured) and on a click moves to the next choice: the nearest, then each region in turn.
/// The choice is kept in the settings.
/// </summary>
public sealed class RegionSelector : Component
{
    /// <summary>The choice of the region with the shortest round trip.</summary>
    /// <summary>The button's word for the nearest region.</summary>
    public const string NearestText = "NEAREST";

    /// <summary>The start-up that lists the regions and moves between them.</summary>
    public TextDownloader? downloader;

    /// <summary>The button, hidden while there is nothing to choose.</summary>
    public GameObject? button;

    /// <summary>The button's text.</summary>
    public Label? label;

    /// <summary>The frame around the button while it holds the keyboard.</summary>
    public GameObject? keyboardFrame;

    /// <summary>Whether the button holds the keyboard (Tab brought it there); it is framed then.</summary>
    public bool KeyboardSelected { get; set; }

    /// <summary>The button's text for a few seconds after a switch refused while a quick play starts.</summary>
    public const string QuickPlayStartingText = "QUICK PLAY IS STARTING";

    /// <summary>Real seconds the button says why a switch was refused.</summary>
    public const double NoticeSeconds = 2;

    private double noticeUntil = double.NegativeInfinity;

    /// <summary>Whether the button says, for now, why the last switch was refused.</summary>
    public bool ShowsNotice => World.Time.RealtimeSinceStartup < noticeUntil;

    /// <summary>Moves to the next choice after the current one; while a quick play starts, the button says so instead.</summary>
    public void ChooseNext()
    {
        if (downloader is not null && !downloader.ChooseRegion(Next(downloader.PreferredRegion, downloader.Regions)))
        {
            noticeUntil = World.Time.RealtimeSinceStartup + NoticeSeconds;
            if (label is not null)
            {
                label.Text = QuickPlayStartingText;
            }
        }
    }

    /// <summary>The choice after <paramref name="preferred"/>: the nearest (null), then each region in the document's order.</summary>
    public static string? Next(string? preferred, IReadOnlyList<RegionRoundTrip> regions)
    {
        ArgumentNullException.ThrowIfNull(regions);
        if (regions.Count == 0)
        {
            return null;
        }

        var index = -1;
        for (var i = 0; i < regions.Count; i++)
        {
            if (RegionChoice.Same(regions[i].Region.Name, preferred))
            {
                index = i;
            }
        }

        return preferred is null || index < 0 ? regions[0].Region.Name : index + 1 < regions.Count ? regions[index + 1].Region.Name : null;
    }

    /// <summary>The button's text: "REGION: NEAREST (EU 12 MS)" or "REGION: US (80 MS)"; a region not measured has no figure.</summary>
    public static string Describe(string? preferred, string? current, IReadOnlyList<RegionRoundTrip> regions)
    {
        ArgumentNullException.ThrowIfNull(regions);
        var chosen = preferred is not null && regions.Any(r => RegionChoice.Same(r.Region.Name, preferred)) ? preferred : null;
        var shown = chosen ?? current;
        var measured = regions.FirstOrDefault(r => RegionChoice.Same(r.Region.Name, shown))?.RoundTrip;
        var figure = measured is { } roundTrip ? $"{Math.Max(1, Math.Round(roundTrip.TotalMilliseconds)).ToString(CultureInfo.InvariantCulture)} MS" : null;
        var name = shown?.ToUpperInvariant();
        return chosen is not null
            ? $"REGION: {name}{(figure is null ? string.Empty : $" ({figure})")}"
            : $"REGION: {NearestText}{(name is null ? string.Empty : figure is null ? $" ({name})" : $" ({name} {figure})")}";
    }

    /// <summary>Shows the button only when there is a choice, with the region in use.</summary>
    // What the text was made from last, so that it is made again only when one of them changes.
    private (string? Preferred, string? Current, IReadOnlyList<RegionRoundTrip>? Regions) shown;

    /// <summary>Shows the button when there are regions and keeps its text current.</summary>
    protected override void Update()
    {
        var regions = downloader?.Regions ?? [];
        var visible = regions.Count > 1;
        if (button is not null && button.ActiveSelf != visible)
        {
            button.SetActive(visible);
        }

        var framed = visible && KeyboardSelected;
        if (keyboardFrame is not null && keyboardFrame.ActiveSelf != framed)
        {
            keyboardFrame.SetActive(framed);
        }

        if (visible && label is not null && !ShowsNotice)
        {
            var now = (downloader!.PreferredRegion, downloader.Region, regions);
            if (label.Text == QuickPlayStartingText || now.PreferredRegion != shown.Preferred || now.Region != shown.Current || !ReferenceEquals(regions, shown.Regions))
            {
                shown = now;
                label.Text = Describe(now.PreferredRegion, now.Region, regions);
            }
        }
    }
}
