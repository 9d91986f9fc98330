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
/// host closed the room, has no token and is not brought back. A host whose relay connection
/// ended while members it had named could take its room over (it stalled, or lost its link, for
/// longer than the relay waits) comes back the same way: the room went on under one of them, which
/// holds this game's seat under the host's own token.
/// </summary>
public sealed class Rejoiner : Component
{
    /// <summary>The lobby panel's text while coming back.</summary>
    public const string ReconnectingText = "Reconnecting…";

    /// <summary>The lobby panel's text once the host's hold time has passed.</summary>
    public const string GaveUpText = "Could not get back into the match.";

    /// <summary>Seconds between two attempts to join again.</summary>
    public const float RetrySeconds = 2f;

    /// <summary>The event-log line of a game that hosted its room and is back in it as a player.</summary>
    public const string BackAsPlayerLine = "Back in the match as a player: the room has a new host";

    /// <summary>The event-log line of a game that hosted its room and is back in it, but the room held no seat for its player.</summary>
    public const string BackAsNewPlayerLine = "Back in the match as a new player: the room has a new host";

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
    private bool wasHosting;
    private bool formerHost;
    private bool lineDue;
    private double backAt;
    private int rejoinsBefore;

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
        formerHost = false;
        lineDue = false;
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

        WriteLine();
        WatchHostedRoom(manager, relay);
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

    /// <summary>
    /// Hosting: once the relay connection ended while the room could go on under a member, and
    /// nobody plays here any more (players who joined directly keep the match here), hosting stops
    /// and this game joins its room again with its own player's token.
    /// </summary>
    private void WatchHostedRoom(NetworkManager manager, RelayTransport relay)
    {
        var hosting = manager.Mode == NetworkManagerMode.Host && manager.Transport == relay && relay.isServer;
        if (routine is null && relay.LostHostedRoom is { } room && (hosting || wasHosting) && relay.connectedDirectClients.Count == 0)
        {
            if (manager.IsNetworkActive)
            {
                manager.StopHost();
            }

            hosting = false;
            if (SeatKeeper.Of(World).OwnToken is not { } token)
            {
                // No player of its own to come back as: the room is lost, as a lost relay had it.
                lobby?.ShowFailure(relay.RelayLostCause ?? ListServer.RelayLostText);
                wasHosting = false;
                return;
            }

            World.Log.Info("This game's room went on without it on the relay; joining it again as a member of its new host");
            RejoinTickets.Of(World).Keep(room, token);
            rejoinsBefore = RejoinTickets.Of(World).Rejoined;
            formerHost = true;
            routine = StartCoroutine(Reconnect(room, relay));
        }

        wasHosting = hosting;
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
                    lineDue = formerHost;
                    backAt = World.Time.RealtimeSinceStartup;
                    formerHost = false;
                    yield break;
                }
            }

            yield return new WaitForSeconds(RetrySeconds);
        }

        routine = null;
        formerHost = false;
        RejoinTickets.Of(World).Forget();
        lobby?.ShowFailure(GaveUpText);
    }

    /// <summary>
    /// The line of a former host back in its room goes into the event log once its seat is back
    /// (a moment after its player is set up), or once the new host had a moment to give it back.
    /// </summary>
    private void WriteLine()
    {
        if (!lineDue || World.FindObjectOfType<Social.Logs>() is not { } logs)
        {
            return;
        }

        var seated = RejoinTickets.Of(World).Rejoined > rejoinsBefore;
        if (!seated && World.Time.RealtimeSinceStartup - backAt < SeatKeeper.ReturnGraceSeconds)
        {
            return;
        }

        lineDue = false;
        var line = seated ? BackAsPlayerLine : BackAsNewPlayerLine;
        World.Log.Info(line);
        logs.OnNotice(line);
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
