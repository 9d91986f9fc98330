using Zentari.Messaging;
using Zentari.Networking;

namespace Zentari.Game.Lobby;

/// <summary>
/// What the relay connection and its transport report: errors, room lists, failed rooms, and a
/// connection that ended without the player asking.
/// </summary>
public sealed partial class ListServer
{
    /// <summary>The transport could not connect to the relay: the connecting panel says so.</summary>
    public void OnRelayError(string message)
    {
        World.Log.Warning($"Relay connection failed: {message}");
        ShowPanel(RelayErrorText, () =>
        {
            connectingPanel?.SetActive(false);
            relayDisconnectRequested = true;
            relayClient?.Disconnect();
        });
    }

    /// <summary>Leaves the relay without calling it a lost connection (the player moves to another region's relays).</summary>
    public void LeaveRelayOnPurpose()
    {
        relayDisconnectRequested = true;
        relayClient?.Disconnect();
    }

    private void OnServerListUpdated()
    {
        listReceived = true;
        listsReceived++;
    }

    // A room that could not be hosted or joined, or a membership cut off: the panel says why.
    private void OnTransportFailed(string reason)
    {
        var moveOn = MovesToAnotherRelay(reason);
        if (moveOn)
        {
            // The run goes on while the network stops between the two relays.
            IsChangingRooms = true;
        }
        else
        {
            ShowFailure(reason);
        }

        var manager = Manager;
        if (manager is not null && manager.Mode == NetworkManagerMode.ClientOnly && !NetworkClient.IsConnected)
        {
            manager.StopClient();
        }

        // A room the relay did not confirm: the match that started meanwhile cannot be reached.
        if (manager is { Mode: NetworkManagerMode.Host } && manager.Transport == relayTransport && relayTransport is { isServer: false })
        {
            manager.StopHost();
        }

        if (moveOn)
        {
            StartCoroutine(WhileStarting(QuickPlayOnAnotherRelay()));
        }
    }

    // The relay connection ended without the player asking: a host can no longer be reached, so it
    // leaves its room too; everyone sees why. The next quick play starts up again. A connection
    // that is only interrupted (nothing heard for a moment) has not ended: the match goes on.
    private void WatchRelayConnection()
    {
        var connected = relayClient?.ConnectionState is ConnectionState.Connected or ConnectionState.Interrupted;
        if (wasRelayConnected && !connected)
        {
            listReceived = false;
            listRequestedAt = float.NegativeInfinity;
            // A member leaving for the relay of the fleet that holds its room has lost nothing.
            if (!relayDisconnectRequested && relayTransport?.MovingToRelay is null)
            {
                World.Log.Warning($"Lost the relay connection{(relayTransport?.LastError is { } last ? $" (last problem: {last})" : string.Empty)}");
                var manager = Manager;
                var onRelay = manager is not null && manager.Transport == relayTransport;

                // Players connected directly need no relay: their match goes on.
                var directMatch = onRelay && relayTransport is { } relay
                    && ((manager!.Mode == NetworkManagerMode.Host && relay.connectedDirectClients.Count > 0)
                        || (manager.Mode == NetworkManagerMode.ClientOnly && relay.directConnected && relay.isConnected));

                // A host whose room went on under a member comes back into it as a member: the rejoiner takes over.
                // The transport may not have heard of the loss yet: whether the room outlives it is read live.
                var comesBack = onRelay && relayTransport is { LostHostedRoom: not null } or { HostsRoomOthersCanTakeOver: true } && GetComponent<Rejoiner>() is not null;
                if (onRelay && !directMatch && !comesBack && manager!.Mode == NetworkManagerMode.Host)
                {
                    manager.StopHost();
                }

                if (!directMatch && !comesBack)
                {
                    ShowFailure(relayTransport?.RelayLostCause ?? RelayLostText);
                }
            }
        }

        if (connected)
        {
            relayDisconnectRequested = false;
        }

        wasRelayConnected = connected;
    }
}
