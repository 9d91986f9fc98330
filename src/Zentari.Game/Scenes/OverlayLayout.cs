using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Hud;
using Zentari.Game.Relay;

namespace Zentari.Game.Scenes;

/// <summary>
/// The canvases that live above the game's, across scenes: the F3 network panel, the question
/// put before the window closes during a match, and the lines shown while the relay is silent
/// and while the match moves to a new host.
/// Each is built hidden and kept across scene loads.
/// </summary>
public static class OverlayLayout
{
    /// <summary>The network panel with its canvas.</summary>
    public static NetworkOverlay BuildNetworkOverlay()
    {
        var canvas = Ui.Canvas("NetworkOverlay", 90);
        var overlay = canvas.AddComponent<NetworkOverlay>();
        var rect = Ui.Place(canvas.Transform, "NetworkPanel", new Vector2(1, 0), new Vector2(-36, 140), new Vector2(640, 200), new Vector2(1, 0));
        Ui.Flat(rect, new Color(0.05f, 0.06f, 0.09f, 0.72f), 14f, blocksPointer: false);
        var text = Ui.Rect(rect.Transform, "NetworkText").Stretch(18, 12, 18, 12);
        overlay.label = Ui.Label(text, string.Empty, 30f, TextAlign.Left, colour: Ui.TextColour);
        overlay.panel = rect.GameObject;
        overlay.panel.SetActive(false);
        Component.DontDestroyOnLoad(canvas);
        return overlay;
    }

    /// <summary>The quit question with its canvas, and the world's close guard pointing at it.</summary>
    public static QuitConfirm BuildQuitConfirm()
    {
        var canvas = Ui.Canvas("QuitConfirm", 95);
        var confirm = canvas.AddComponent<QuitConfirm>();
        var shade = Ui.Rect(canvas.Transform, "Shade").Stretch();
        Ui.Flat(shade, new Color(0, 0, 0, 0.55f));
        var box = Ui.Place(shade.Transform, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 330), new Vector2(0.5f, 0.5f));
        Ui.Panel(box);
        Ui.Label(Ui.Place(box.Transform, "Question", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(820, 110), new Vector2(0.5f, 0)), QuitConfirm.Question, 42, TextAlign.Center);
        Ui.TextButton(Ui.Place(box.Transform, "Quit", new Vector2(0.5f, 1), new Vector2(-200, -50), new Vector2(340, 100), new Vector2(0.5f, 1)), "QUIT", confirm.QuitBtn, 42);
        Ui.TextButton(Ui.Place(box.Transform, "Stay", new Vector2(0.5f, 1), new Vector2(200, -50), new Vector2(340, 100), new Vector2(0.5f, 1)), "STAY", confirm.StayBtn, 42);
        confirm.dialog = shade.GameObject;
        confirm.dialog.SetActive(false);
        canvas.World.CloseGuard = confirm.MayClose;
        Component.DontDestroyOnLoad(canvas);
        return confirm;
    }

    /// <summary>The relay-silence line with its canvas, watching <paramref name="relay"/>.</summary>
    public static RelayStallNotice BuildRelayStallNotice(RelayTransport relay)
    {
        var canvas = Ui.Canvas("RelayStallNotice", 85);
        var notice = canvas.AddComponent<RelayStallNotice>();
        notice.relayTransport = relay;
        var rect = Ui.Place(canvas.Transform, "RelayStallPanel", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(520, 56), new Vector2(0.5f, 0));
        Ui.Flat(rect, new Color(0.05f, 0.06f, 0.09f, 0.72f), 14f, blocksPointer: false);
        var text = Ui.Rect(rect.Transform, "RelayStallText").Stretch(12, 6, 12, 6);
        Ui.Label(text, RelayStallNotice.ReconnectingText, 28f, TextAlign.Center, colour: Ui.Accent);
        notice.panel = rect.GameObject;
        notice.panel.SetActive(false);
        Component.DontDestroyOnLoad(canvas);
        return notice;
    }

    /// <summary>The host-change line with its canvas, watching <paramref name="hostChange"/>; placed where the relay-silence line is, which never shows at the same time.</summary>
    public static HostChangeNotice BuildHostChangeNotice(Match.HostChange hostChange)
    {
        var canvas = Ui.Canvas("HostChangeNotice", 86);
        var notice = canvas.AddComponent<HostChangeNotice>();
        notice.hostChange = hostChange;
        var rect = Ui.Place(canvas.Transform, "HostChangePanel", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(620, 56), new Vector2(0.5f, 0));
        Ui.Flat(rect, new Color(0.05f, 0.06f, 0.09f, 0.72f), 14f, blocksPointer: false);
        var text = Ui.Rect(rect.Transform, "HostChangeText").Stretch(12, 6, 12, 6);
        notice.text = Ui.Label(text, Match.HostChange.ChangingText, 28f, TextAlign.Center, colour: Ui.Accent);
        notice.panel = rect.GameObject;
        notice.panel.SetActive(false);
        Component.DontDestroyOnLoad(canvas);
        return notice;
    }
}
