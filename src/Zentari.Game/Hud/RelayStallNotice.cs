using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Game.Scenes;
using Zentari.Networking;

namespace Zentari.Game.Hud;

/// <summary>
/// A small line at the top of the screen while the match's relay connection is interrupted:
/// nothing has come from the relay for a moment, the match goes on, and traffic resumes when the
/// relay answers again. It lives on its own canvas above the game's, across scenes.
/// </summary>
public sealed class RelayStallNotice : Component
{
    public const string ReconnectingText = "Reconnecting to the relay…";

    /// <summary>The relay transport whose connection is watched.</summary>
    public RelayTransport? relayTransport;

    /// <summary>The panel holding the line; shown only during an interruption.</summary>
    public GameObject? panel;

    /// <summary>Whether the line is showing.</summary>
    public bool IsShowing => panel is { ActiveSelf: true };

    /// <summary>The notice with its canvas, hidden, kept across scene loads.</summary>
    public static RelayStallNotice Create(RelayTransport relay)
    {
        var canvas = Ui.Canvas("RelayStallNotice", 85);
        var notice = canvas.AddComponent<RelayStallNotice>();
        notice.relayTransport = relay;
        var rect = Ui.Place(canvas.Transform, "RelayStallPanel", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(520, 56), new Vector2(0.5f, 0));
        Ui.Flat(rect, new Color(0.05f, 0.06f, 0.09f, 0.72f), 14f, blocksPointer: false);
        var text = Ui.Rect(rect.Transform, "RelayStallText").Stretch(12, 6, 12, 6);
        Ui.Label(text, ReconnectingText, 28f, TextAlign.Center, colour: Ui.Accent);
        notice.panel = rect.GameObject;
        notice.panel.SetActive(false);
        DontDestroyOnLoad(canvas);
        return notice;
    }

    /// <summary>Whether the match's traffic is waiting for an interrupted relay connection.</summary>
    public static bool MatchWaitsForRelay(RelayTransport? relay, NetworkManager? manager) =>
        relay is not null
        && manager is { IsNetworkActive: true }
        && ReferenceEquals(manager.Transport, relay)
        && relay.IsRelayInterrupted
        && (relay.isServer || (relay.isClient && !relay.directConnected));

    protected override void Update()
    {
        var show = MatchWaitsForRelay(relayTransport, NetworkManager.Singleton);
        if (panel is not null && panel.ActiveSelf != show)
        {
            panel.SetActive(show);
        }
    }
}
