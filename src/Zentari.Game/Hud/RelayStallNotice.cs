using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Networking;

namespace Zentari.Game.Hud;

/// <summary>
/// A small line at the top of the screen while the match's relay connection is interrupted:
/// nothing has come from the relay for a moment, the match goes on, and traffic resumes when the
/// relay answers again. It lives on its own canvas above the game's, across scenes; the scene set-up builds it.
/// </summary>
public sealed class RelayStallNotice : Component
{
    /// <summary>The line shown while the relay connection is interrupted.</summary>
    public const string ReconnectingText = "Reconnecting to the relay…";

    /// <summary>The relay transport whose connection is watched.</summary>
    public RelayTransport? relayTransport;

    /// <summary>The panel holding the line; shown only during an interruption.</summary>
    public GameObject? panel;

    /// <summary>Whether the line is showing.</summary>
    public bool IsShowing => panel is { ActiveSelf: true };

    /// <summary>Whether the match's traffic is waiting for an interrupted relay connection.</summary>
    public static bool MatchWaitsForRelay(RelayTransport? relay, NetworkManager? manager) =>
        relay is not null
        && manager is { IsNetworkActive: true }
        && ReferenceEquals(manager.Transport, relay)
        && relay.IsRelayInterrupted
        && (relay.isServer || (relay.isClient && !relay.directConnected));

    /// <summary>Shows the line exactly while the match waits for the relay.</summary>
    protected override void Update()
    {
        var show = MatchWaitsForRelay(relayTransport, NetworkManager.Singleton);
        if (panel is not null && panel.ActiveSelf != show)
        {
            panel.SetActive(show);
        }
    }
}
