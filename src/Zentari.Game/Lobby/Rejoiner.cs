using System.Collections;
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Relay;
using Zentari.Networking;

namespace Zentari.Game.Lobby;

/// <summary>
/// Brings a member whose connection to its room dropped back into the same match: while the host
/// holds its seat (<see cref="SeatKeeper.HoldSeconds"/>) it joins the same room again by itself,
/// the way it joined first (room id or join code), with "Reconnecting…" and CANCEL on the lobby's
/// panel; back in, its player presents the rejoin token. A member that left on purpose, or whose
/// host closed the room, has no token and is not brought back.
/// </summary>
public sealed class Rejoiner : Component
{
    /// <summary>The lobby panel's text while coming back.</summary>
    public const string ReconnectingText = "Reconnecting…";

    /// <summary>The lobby panel's text once the host's hold time has passed.</summary>
    public const string GaveUpText = "Could not get back into the match.";

    /// <summary>Seconds between two attempts to join again.</summary>
    public const float RetrySeconds = 2f;

    /// <summary>Seconds between two notes that the member is still in its match.</summary>
    private const double TouchSeconds = 5;

    /// <summary>The lobby whose relay transport and panel the rejoin uses.</summary>
    /// <summary>The lobby whose panel shows the reconnection and whose manager joins again.</summary>
    public ListServer? lobby;

    /// <summary>The match's move to a new host, during which the client side stops for a frame on purpose.</summary>
    public HostChange? hostChange;

    private string? roomAddress;
    private bool wasInMatch;
    private double touchedAt = double.NegativeInfinity;
    private Coroutine? routine;

    /// <summary>Whether a reconnection is under way.</summary>
    public bool IsReconnecting => routine is not null;

    /// <summary>The member leaves on purpose: its seat is not to be taken again.</summary>
    public void LeaveOnPurpose()
    {
        RejoinTickets.Of(World).Forget();
        Cancel();
    }

    /// <summary>Stops a reconnection (the panel's CANCEL); the token is forgotten.</summary>
    public void Cancel()
    {
        if (routine is null)
        {
            return;
        }

        StopCoroutine(routine);
        routine = null;
        RejoinTickets.Of(World).Forget();
        lobby?.connectingPanel?.SetActive(false);
        if (lobby?.Manager is { Mode: NetworkManagerMode.ClientOnly } manager && !NetworkClient.IsConnected)
        {
            manager.StopClient();
        }
    }

    /// <summary>Notes the member's time in its match; once its connection drops, joins the room again every <see cref="RetrySeconds"/> until back or the seat is gone.</summary>
    protected override void Update()
    {
        if (lobby?.Manager is not { } manager || lobby.relayTransport is not { } relay || hostChange is { IsRestarting: true })
        {
            return;
        }

        var inMatch = manager.Mode == NetworkManagerMode.ClientOnly && manager.Transport == relay && NetworkClient.IsConnected && GameManager.localPlayer is not null;
        var now = World.Time.RealtimeSinceStartup;
        if (inMatch)
        {
            roomAddress = manager.NetworkAddress;
            if (now - touchedAt >= TouchSeconds)
            {
                touchedAt = now;
                RejoinTickets.Of(World).Touch();
            }
        }
        else if (wasInMatch && routine is null && !manager.IsNetworkActive)
        {
            Dropped(relay);
        }

        wasInMatch = inMatch;
    }

    private void Dropped(RelayTransport relay)
    {
        var tickets = RejoinTickets.Of(World);
        if (relay.LastError == RelayTransport.HostClosedText)
        {
            // The room is gone: there is no seat to come back to.
            tickets.Forget();
            return;
        }

        if (roomAddress is { } address && tickets.HeldFor(address) is not null)
        {
            World.Log.Info("The connection to the room dropped; joining it again");
            routine = StartCoroutine(Reconnect(address, relay));
        }
    }

    private IEnumerator Reconnect(string address, RelayTransport relay)
    {
        var droppedAt = World.Time.RealtimeSinceStartup;
        var deadline = droppedAt + SeatKeeper.Of(World).HoldSeconds;
        while (World.Time.RealtimeSinceStartup < deadline)
        {
            ShowReconnecting();
            if (!relay.Available() && lobby?.textDownloader is { IsRunning: false } downloader)
            {
                downloader.DownloadAgain();
            }

            while (!relay.isAuthenticated && World.Time.RealtimeSinceStartup < deadline)
            {
                yield return null;
            }

            if (lobby?.Manager is { IsNetworkActive: false } manager && relay.isAuthenticated)
            {
                manager.Transport = relay;
                manager.NetworkAddress = address;
                manager.StartClient();
                while (manager.IsNetworkActive && !(NetworkClient.IsConnected && GameManager.localPlayer is not null) && World.Time.RealtimeSinceStartup < deadline)
                {
                    yield return null;
                }

                if (NetworkClient.IsConnected && GameManager.localPlayer is not null)
                {
                    World.Log.Info(FormattableString.Invariant($"Back in the room {World.Time.RealtimeSinceStartup - droppedAt:0.000} s after the connection dropped"));
                    lobby.connectingPanel?.SetActive(false);
                    routine = null;
                    yield break;
                }
            }

            yield return new WaitForSeconds(RetrySeconds);
        }

        routine = null;
        RejoinTickets.Of(World).Forget();
        lobby?.ShowFailure(GaveUpText);
    }

    private void ShowReconnecting()
    {
        if (lobby is null)
        {
            return;
        }

        lobby.connectingPanel?.SetActive(true);
        if (lobby.connectingText is not null)
        {
            lobby.connectingText.Text = ReconnectingText;
        }

        if (lobby.connectingCancelButton is { } cancel)
        {
            cancel.OnClick.RemoveAllListeners();
            cancel.OnClick.AddListener(Cancel);
        }
    }
}
