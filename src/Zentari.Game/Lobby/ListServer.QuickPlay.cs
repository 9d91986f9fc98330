using System.Collections;
using System.Globalization;
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Messaging;
using Zentari.Networking;

namespace Zentari.Game.Lobby;

/// <summary>
/// One run of quick play: reach the relay again if it is gone, ask for a fresh room list, join
/// the first room with space that answers or host one, and, as a new host, meet a room opened
/// just before.
/// </summary>
public sealed partial class ListServer
{
    private IEnumerator InternalConnectToRoom()
    {
        if (relayClient is null || relayClient.ConnectionState == ConnectionState.Disconnected)
        {
            SetStatus(DisconnectedText);
            yield return null;
            if (textDownloader is not null)
            {
                // The relay went away (its holder quit, or it never answered): start up again.
                listReceived = false;
                textDownloader.DownloadAgain();
                var waited = 0f;
                while (waited < ReconnectPatienceSeconds && !IsReady && (textDownloader.IsRunning || relayClient?.ConnectionState is ConnectionState.Connecting or ConnectionState.Connected or ConnectionState.Interrupted))
                {
                    if (relayTransport is { isAuthenticated: true } && float.IsNegativeInfinity(listRequestedAt))
                    {
                        RequestServersList();
                    }

                    waited += World.Time.DeltaTime;
                    yield return null;
                }
            }
        }

        if (refreshOnQuickPlay && relayTransport is { isAuthenticated: true })
        {
            // The list in hand can be older than a room opened since (two games started together
            // would each host a room of their own and never meet); the answer comes within the wait.
            relayTransport.RequestServerList();
        }

        SetStatus(FindingRoomText);
        yield return new WaitForSeconds(FindingRoomSeconds);

        var manager = Manager;
        if (manager is null)
        {
            yield break;
        }

        UseRelayTransport(manager);
        var tried = new HashSet<ushort>();
        while (NextRoom(tried) is { } room)
        {
            tried.Add(room.serverID);
            SetStatus(ConnectedText);
            manager.NetworkAddress = room.serverID.ToString(CultureInfo.InvariantCulture);
            World.Log.Info($"Quick play: joining room {manager.NetworkAddress} ({room.currentPlayers} of {room.maxPlayers} players)");
            var heardBefore = NetworkDiagnostics.BytesReceived;
            manager.StartClient();
            IsChangingRooms = false;

            // The relay may let a member in whose host never says a word: only the host's own
            // packets show the join was answered.
            var waited = 0f;
            while (manager.Mode == NetworkManagerMode.ClientOnly && NetworkDiagnostics.BytesReceived == heardBefore && waited < quickPlayJoinSeconds)
            {
                waited += World.Time.DeltaTime;
                yield return null;
            }

            if (manager.Mode != NetworkManagerMode.ClientOnly || NetworkDiagnostics.BytesReceived != heardBefore)
            {
                // Joined, or the join failed and said why.
                yield break;
            }

            World.Log.Warning($"Quick play: room {manager.NetworkAddress} did not answer within {quickPlayJoinSeconds:0.#} s; trying the next room");
            IsChangingRooms = true;
            manager.StopClient();
            yield return null;
        }

        SetStatus(ConnectedText);
        yield return new WaitForSeconds(HostingDelaySeconds);
        World.Log.Info("Quick play: no room has space; hosting a new one");
        quickPlayHosting = true;
        manager.StartHost();
        IsChangingRooms = false;
        if (!manager.IsNetworkActive && connectingPanel is not { ActiveSelf: true })
        {
            // The transport says why when it tried; it is not even tried without a relay connection.
            ShowFailure(relayTransport is { } relay && !relay.Available()
                ? textDownloader?.Failure ?? relay.RelayLostCause ?? "Not connected to the relay."
                : $"Could not host a room: {manager.StartFailure ?? "the server did not start"}.");
        }
        else if (quickPlayMeets && relayTransport is not null)
        {
            StartCoroutine(MeetAnEarlierRoom(manager, relayTransport, tried));
        }
    }

    /// <summary>
    /// Two quick plays pressed close together each find no room and host one. For a few seconds
    /// after its room is confirmed, a host whose room has no other player yet looks at the room
    /// list twice a second; a room with free seats, no more players than its own and a lower room
    /// id (the relay hands ids out in order, so it is the older one) makes it close its room and
    /// join that one. Both sides choose by the same order, so two hosts never swap rooms. Rooms
    /// this quick play already tried (and left for not answering) are not taken again.
    /// </summary>
    private IEnumerator MeetAnEarlierRoom(NetworkManager manager, RelayTransport relay, HashSet<ushort> tried)
    {
        bool StillAlone() => manager.Mode == NetworkManagerMode.Host && manager.Transport == relay && relay.isServer
            && relay.connectedRelayClients.Count == 0 && relay.connectedDirectClients.Count == 0;

        while (relay.IsWaitingForRoom && StillAlone())
        {
            yield return null;
        }

        var until = World.Time.RealtimeSinceStartup + MeetingSeconds;
        while (StillAlone() && relay.isConnected && World.Time.RealtimeSinceStartup < until)
        {
            // Counted rather than cleared: clearing would make the lobby not ready for a moment, and
            // say it is ready again, in the middle of a match.
            var listsBefore = listsReceived;
            relay.RequestServerList();
            var asked = World.Time.RealtimeSinceStartup;
            while (listsReceived == listsBefore && World.Time.RealtimeSinceStartup - asked < 1)
            {
                yield return null;
            }

            var earlier = relay.relayServerList
                .Where(r => r.serverID < relay.serverID && r.currentPlayers != r.maxPlayers && r.currentPlayers <= 1 && !tried.Contains(r.serverID))
                .OrderBy(r => r.serverID)
                .Select(r => (RelayServerInfo?)r)
                .FirstOrDefault();
            if (earlier is { } room && StillAlone())
            {
                World.Log.Info($"Quick play: room {room.serverID} opened just before room {relay.serverID}; leaving it to join that one");
                IsChangingRooms = true;
                manager.StopHost();
                yield return null;
                manager.NetworkAddress = room.serverID.ToString(CultureInfo.InvariantCulture);
                SetStatus(ConnectedText);
                manager.StartClient();
                IsChangingRooms = false;
                yield break;
            }

            yield return new WaitForSeconds(MeetingPollSeconds);
        }
    }

    /// <summary>
    /// Whether a quick play whose room the relay refused for being full looks for another relay of
    /// the fleet instead of ending: only its own room counts, while it has tries left and a
    /// document to ask.
    /// </summary>
    private bool MovesToAnotherRelay(string reason)
    {
        var hosting = quickPlayHosting;
        quickPlayHosting = false;
        return hosting && relayMovesLeft > 0 && textDownloader is not null && reason == RelayTransport.RelayFullText;
    }

    /// <summary>
    /// The relay opens no more rooms: the document is asked again for the relay the fleet chooses
    /// now, and quick play runs there. A document that still names this relay (the fleet's
    /// directory may be a second old) is asked once more after a pause; without another relay the
    /// player is told that the relay is full.
    /// </summary>
    private IEnumerator QuickPlayOnAnotherRelay()
    {
        SetStatus(FindingRoomText);
        while (relayMovesLeft > 0 && textDownloader is not null)
        {
            relayMovesLeft--;
            World.Log.Info("Quick play: the relay opens no more rooms; asking the game info for another relay of the fleet");
            var moved = false;
            yield return textDownloader.MoveToFleetChoice(m => moved = m);
            if (moved)
            {
                // Only a room list from the new relay shows it has taken this game.
                listReceived = false;
                var listsBefore = listsReceived;
                var waited = 0f;
                var askedAt = float.NegativeInfinity;
                while (listsReceived == listsBefore && textDownloader.Failure is null && waited < ReconnectPatienceSeconds)
                {
                    if (relayClient?.ConnectionState == ConnectionState.Connected && relayTransport is { isAuthenticated: true } && waited - askedAt >= 1f)
                    {
                        askedAt = waited;
                        RequestServersList();
                    }

                    waited += World.Time.DeltaTime;
                    yield return null;
                }

                if (listsReceived != listsBefore && IsReady)
                {
                    World.Log.Info($"Quick play: playing on the relay {relayTransport?.relayIP}:{relayTransport?.relayPort} instead");
                    yield return InternalConnectToRoom();
                    yield break;
                }

                if (textDownloader.Failure is null)
                {
                    World.Log.Warning($"Quick play: the relay {relayTransport?.relayIP}:{relayTransport?.relayPort} sent no room list within {ReconnectPatienceSeconds:0.#} s");
                }

                break;
            }

            if (relayMovesLeft > 0)
            {
                yield return new WaitForSeconds(FleetChoicePauseSeconds);
            }
        }

        if (connectingPanel is not { ActiveSelf: true })
        {
            ShowFailure(textDownloader?.Failure ?? RelayTransport.RelayFullText);
        }

        IsChangingRooms = false;
    }

    // Counts the quick play as starting until the routine is done (it is then in a room, or failed).
    private IEnumerator WhileStarting(IEnumerator run)
    {
        quickPlaysStarting++;
        try
        {
            yield return run;
        }
        finally
        {
            quickPlaysStarting--;
        }
    }

    /// <summary>The first room of the list that is not full (only equality counts) and was not tried in this run.</summary>
    private RelayServerInfo? NextRoom(HashSet<ushort> tried)
    {
        foreach (var room in relayTransport?.relayServerList ?? [])
        {
            if (room.currentPlayers != room.maxPlayers && !tried.Contains(room.serverID))
            {
                return room;
            }
        }

        return null;
    }

    // Quick play always goes through the relay, whatever the LAN panel used last.
    private void UseRelayTransport(NetworkManager manager)
    {
        if (relayTransport is not null && !manager.IsNetworkActive)
        {
            manager.Transport = relayTransport;
        }
    }
}
