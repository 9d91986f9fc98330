using System.Globalization;
using Zentari.Engine;
using Zentari.Networking;

namespace Zentari.Game.Hud;

/// <summary>
/// A small panel in the top right corner, shown and hidden with F3 while a match runs: round
/// trip, loss, how far the clock estimate has moved since joining, how far behind remote
/// players are drawn, bytes per second each way, frames per second and the worst frame of the
/// last seconds. Outside a match (menu, dialogs) it is hidden whatever F3 said, so it never
/// shows frozen figures. It lives on its own canvas above the game's, across scenes; the scene set-up builds it.
/// </summary>
public sealed class NetworkOverlay : Component
{
    /// <summary>Seconds between refreshes of the text, so that it can be read.</summary>
    public const float RefreshSeconds = 0.25f;

    /// <summary>Seconds of frames the frame rate and the worst frame are taken over.</summary>
    public const float FrameWindowSeconds = 5f;

    private readonly Queue<(double At, float Seconds)> frames = new();
    private float untilRefresh;
    private bool wanted;
    private double? clockAtJoin;

    /// <summary>The panel holding the text; hidden until the key is pressed.</summary>
    public GameObject? panel;

    /// <summary>The text of the figures.</summary>
    public Label? label;

    /// <summary>The panel's lines with the frame figures below the network's.</summary>
    public static string Describe(string role, double rtt, double loss, double clockOffset, bool clockKnown, double interpolationDelay, double bytesOut, double bytesIn, double framesPerSecond, double worstFrame) =>
        Describe(role, rtt, loss, clockOffset, clockKnown, interpolationDelay, bytesOut, bytesIn) + "\n" +
        string.Format(CultureInfo.InvariantCulture, "{0:0} fps   worst frame {1:0} ms", framesPerSecond, worstFrame * 1000);

    /// <summary>Frames per second and the longest frame (seconds) of <paramref name="frameSeconds"/>, taken over <paramref name="windowSeconds"/>.</summary>
    public static (double PerSecond, double Worst) FrameFigures(IReadOnlyCollection<float> frameSeconds, double windowSeconds)
    {
        ArgumentNullException.ThrowIfNull(frameSeconds);
        if (frameSeconds.Count == 0)
        {
            return (0, 0);
        }

        var total = frameSeconds.Sum(f => (double)f);
        return (frameSeconds.Count / Math.Max(1e-6, Math.Min(windowSeconds, total)), frameSeconds.Max());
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

    /// <summary>Whether this world is in a match: its match manager exists and it hosts or is connected.</summary>
    public static bool InMatch => Match.GameManager.singleton is not null && (NetworkServer.Active || NetworkClient.IsConnected);

    /// <summary>Keeps the last frames' times, opens and closes the panel on its key and refreshes its figures.</summary>
    protected override void Update()
    {
        var now = World.Time.RealtimeSinceStartup;
        frames.Enqueue((now, World.Time.UnscaledDeltaTime));
        while (frames.Count > 0 && frames.Peek().At < now - FrameWindowSeconds)
        {
            frames.Dequeue();
        }

        if (Control.KeyBindings.Current.Pressed(World.Input, Control.ControlAction.NetworkPanel) && panel is not null)
        {
            wanted = !wanted;
            untilRefresh = 0;
        }

        var inMatch = InMatch;
        if (!inMatch)
        {
            clockAtJoin = null;
        }

        if (panel is not null && panel.ActiveSelf != (wanted && inMatch))
        {
            panel.SetActive(wanted && inMatch);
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

        // The raw offset is the difference of two programs' start times, seconds to minutes
        // that mean nothing; what tells about the link is how far the estimate has moved since
        // this client joined.
        var known = NetworkDiagnostics.ClockKnown;
        if (known && clockAtJoin is null)
        {
            clockAtJoin = NetworkDiagnostics.ClockOffset;
        }

        var (perSecond, worst) = FrameFigures([.. frames.Select(f => f.Seconds)], FrameWindowSeconds);
        label.Text = Describe(
            role,
            NetworkDiagnostics.Rtt,
            NetworkDiagnostics.PacketLoss,
            known ? NetworkDiagnostics.ClockOffset - (clockAtJoin ?? 0) : 0,
            known,
            NetworkDiagnostics.InterpolationDelay,
            NetworkDiagnostics.BytesSentPerSecond,
            NetworkDiagnostics.BytesReceivedPerSecond,
            perSecond,
            worst) + HostLine(role);
    }

    // A member sees who hosts its room (after a change of host, the new one); a host's first line says it hosts.
    private static string HostLine(string role) =>
        role == "client" && Match.GameManager.singleton?.hostName is { } host ? "\nHost: " + host : string.Empty;

    private static string Rate(double bytesPerSecond) => bytesPerSecond >= 1000
        ? string.Format(CultureInfo.InvariantCulture, "{0:0.0} kB/s", bytesPerSecond / 1000)
        : string.Format(CultureInfo.InvariantCulture, "{0:0} B/s", bytesPerSecond);
}
