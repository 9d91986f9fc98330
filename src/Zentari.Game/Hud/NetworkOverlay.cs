using System.Globalization;
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Scenes;
using Zentari.Networking;

namespace Zentari.Game.Hud;

/// <summary>
/// A small panel in the top right corner, shown and hidden with F3: round trip, loss, clock
/// offset, how far behind remote players are drawn, and bytes per second each way. It lives on
/// its own canvas above the game's, across scenes.
/// </summary>
public sealed class NetworkOverlay : Component
{
    /// <summary>The key that shows and hides the panel.</summary>
    public const Key ToggleKey = Key.F3;

    /// <summary>Seconds between refreshes of the text, so that it can be read.</summary>
    public const float RefreshSeconds = 0.25f;

    private float untilRefresh;

    /// <summary>The panel holding the text; hidden until the key is pressed.</summary>
    public GameObject? panel;

    public Label? label;

    /// <summary>The overlay with its canvas, hidden, kept across scene loads.</summary>
    public static NetworkOverlay Create()
    {
        var canvas = Ui.Canvas("NetworkOverlay", 90);
        var overlay = canvas.AddComponent<NetworkOverlay>();
        var rect = Ui.Place(canvas.Transform, "NetworkPanel", new Vector2(1, 0), new Vector2(-36, 140), new Vector2(640, 120), new Vector2(1, 0));
        Ui.Flat(rect, new Color(0.05f, 0.06f, 0.09f, 0.72f), 14f, blocksPointer: false);
        var text = Ui.Rect(rect.Transform, "NetworkText").Stretch(18, 12, 18, 12);
        overlay.label = Ui.Label(text, string.Empty, 30f, TextAlign.Left, colour: Ui.TextColour);
        overlay.panel = rect.GameObject;
        overlay.panel.SetActive(false);
        DontDestroyOnLoad(canvas);
        return overlay;
    }

    /// <summary>The panel's two lines for the figures given (seconds, shares from 0 to 1, bytes per second).</summary>
    public static string Describe(string role, double rtt, double loss, double clockOffset, bool clockKnown, double interpolationDelay, double bytesOut, double bytesIn)
    {
        var inv = CultureInfo.InvariantCulture;
        var first = role switch
        {
            "client" => string.Format(inv, "RTT {0:0} ms   loss {1:0.0} %   clock {2}", rtt * 1000, loss * 100, clockKnown ? string.Format(inv, "{0:+0;-0;0} ms", clockOffset * 1000) : "syncing"),
            "host" => "Hosting   RTT 0 ms (own server)",
            _ => "Offline",
        };
        var second = string.Format(inv, "interp {0:0} ms   out {1}   in {2}", interpolationDelay * 1000, Rate(bytesOut), Rate(bytesIn));
        return first + "\n" + second;
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(ToggleKey) && panel is not null)
        {
            panel.SetActive(!panel.ActiveSelf);
            untilRefresh = 0;
        }

        if (panel is null || !panel.ActiveSelf || label is null)
        {
            return;
        }

        untilRefresh -= World.Time.UnscaledDeltaTime;
        if (untilRefresh > 0)
        {
            return;
        }

        untilRefresh = RefreshSeconds;
        var role = NetworkServer.Active ? "host" : NetworkClient.IsConnected ? "client" : "offline";
        label.Text = Describe(
            role,
            NetworkDiagnostics.Rtt,
            NetworkDiagnostics.PacketLoss,
            NetworkDiagnostics.ClockOffset,
            NetworkDiagnostics.ClockKnown,
            NetworkDiagnostics.InterpolationDelay,
            NetworkDiagnostics.BytesSentPerSecond,
            NetworkDiagnostics.BytesReceivedPerSecond);
    }

    private static string Rate(double bytesPerSecond) => bytesPerSecond >= 1000
        ? string.Format(CultureInfo.InvariantCulture, "{0:0.0} kB/s", bytesPerSecond / 1000)
        : string.Format(CultureInfo.InvariantCulture, "{0:0} B/s", bytesPerSecond);
}
