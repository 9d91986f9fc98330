using System.Collections;
using System.Globalization;
using Zentari.Engine;
using Zentari.Messaging;
using Zentari.Networking;

namespace Zentari.Game.Relay;

public sealed partial class RelayTransport
{
    private const string RoomNotCreatedText = "Failed to create the server on the relay. Are you connected? Double check the secret key and IP/port.";

    private Coroutine? roomWait;

    /// <inheritdoc/>
    public override bool ServerActive() => isServer;

    /// <summary>
    /// Creates and lists a room on the relay. The server runs at once; the room follows once the
    /// relay has authenticated this game and confirmed it, each wait bounded as before (about ten
    /// seconds) while the frame loop goes on. A room that is not confirmed in time is given up:
    /// the transport stops serving, and <see cref="Failed"/>, <see cref="LastError"/> and a server
    /// error with connection id 0 say why.
    /// </summary>
    public override void ServerStart()
    {
        if (!Available())
        {
            World.Log.Warning("Not connected to relay, server failed to start!");
            FailHosting("Not connected to the relay.");
            return;
        }

        if (isClient || isServer)
        {
            World.Log.Warning("Cannot connect while hosting/already connected.");
            return;
        }

        LostHostedRoom = null;
        StopCoroutine(roomWait);
        if (TakeOverRoom())
        {
            return;
        }

        isConnected = false;
        isServer = true;
        currentMemberID = 1;
        connectedRelayClients = new BiDictionary<ushort, int>();
        connectedDirectClients = new BiDictionary<int, int>();
        directStandby.Clear();
        LastError = null;
        StopCoroutine(roomWait);
        roomWait = StartCoroutine(CreateRoomWhenAccepted());
    }

    /// <summary>Said when the relay holds as many rooms as it opens.</summary>
    public const string RelayFullText = "The relay is full: it opens no more rooms. Try again in a moment.";

    private string? roomRefusal;

    /// <summary>Whether a hosted room is still waiting for the relay (authentication or confirmation).</summary>
    public bool IsWaitingForRoom => isServer && !isConnected;

    private IEnumerator CreateRoomWhenAccepted()
    {
        // Already authenticated: the request goes out before ServerStart returns.
        var deadline = World.Time.RealtimeSinceStartup + WaitSeconds;
        while (isServer && !isAuthenticated && Available() && World.Time.RealtimeSinceStartup < deadline)
        {
            yield return null;
        }

        if (!isServer)
        {
            yield break;
        }

        if (!isAuthenticated)
        {
            World.Log.Warning(AuthenticationFailedText);
            isServer = false;
            FailHosting(RelayLostCause ?? "The relay did not accept this game in time (check its address and password).");
            yield break;
        }

        // The direct-connect server starts before the room is announced, so that a room is never
        // advertised with a direct connection that is not listening.
        var offerDirect = !forceRelayTraffic && directConnectModule is not null && directConnectModule.StartServer();
        if (!SendRoomRequest(offerDirect))
        {
            directConnectModule?.StopServer();
            isServer = false;
            FailHosting(PrivateRoomsNeedNewerRelayText);
            yield break;
        }

        deadline = World.Time.RealtimeSinceStartup + WaitSeconds;
        roomRefusal = null;
        while (isServer && !isConnected && roomRefusal is null && Available() && World.Time.RealtimeSinceStartup < deadline)
        {
            yield return null;
        }

        if (!isServer || isConnected)
        {
            yield break;
        }

        if (roomRefusal is { } refused)
        {
            World.Log.Warning($"The relay opens no room for this game: {refused}");
            directConnectModule?.StopServer();
            isServer = false;
            FailHosting(refused);
            yield break;
        }

        if (!useWebsockets)
        {
            World.Log.Error(RoomNotCreatedText);
        }

        // A late confirmation must not leave a listed room behind: the relay handles the leave
        // after the request, in order.
        RelayMessages.LeaveRoom(attachedClient);
        directConnectModule?.StopServer();
        isServer = false;
        FailHosting(Available() ? "The relay did not confirm the room in time (it may be full)." : RelayLostCause ?? "Lost the connection to the relay before the room was confirmed.");
    }

    /// <inheritdoc/>
    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        if (!CheckOutgoing(segment, channelId, "server"))
        {
            return;
        }

        if (directConnectModule is not null && connectedDirectClients.TryGetBySecond(connectionId, out var direct))
        {
            directConnectModule.ServerSend(direct, segment, channelId);
            return;
        }

        ServerSendData(connectedRelayClients.GetBySecond(connectionId), segment, channelId);
    }

    /// <summary>Sends one packet to the relay member <paramref name="client"/>.</summary>
    public void ServerSendData(ushort client, ArraySegment<byte> data, int channelId) =>
        RelayMessages.SendData(attachedClient, data, channelId, client);

    /// <inheritdoc/>
    public override void ServerDisconnect(int connectionId) => TryServerDisconnect(connectionId);

    /// <summary>
    /// Disconnects one remote peer: a relay member is kicked through the relay (and stays mapped
    /// until the relay reports it gone), a direct client through the direct transport. False
    /// when the id names no peer.
    /// </summary>
    public bool TryServerDisconnect(int connectionId)
    {
        if (connectedRelayClients.TryGetBySecond(connectionId, out var member))
        {
            RelayMessages.KickPlayer(attachedClient, member);
            return true;
        }

        if (connectedDirectClients.TryGetBySecond(connectionId, out var direct))
        {
            directConnectModule?.KickClient(direct);
            return true;
        }

        return false;
    }

    /// <summary>"DIRECT-" and the direct id for a direct client, else the relay member id.</summary>
    public override string ServerGetClientAddress(int connectionId)
    {
        if (connectedDirectClients.TryGetBySecond(connectionId, out var direct))
        {
            return "DIRECT-" + direct.ToString(CultureInfo.InvariantCulture);
        }

        return connectedRelayClients.GetBySecond(connectionId).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The address under which the room can be joined: scheme "velvetrelay", host the room id.</summary>
    public override Uri ServerUri() => new($"{Scheme}://{serverID.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>Closes the room; the mapping stays as it is until the next start.</summary>
    public override void ServerStop()
    {
        if (!isServer)
        {
            return;
        }

        StopCoroutine(roomWait);
        roomWait = null;
        StopRegistering();
        directConnectModule?.StopServer();
        isServer = false;
        HandOverBeforeLeaving();
        RelayMessages.LeaveRoom(attachedClient);
    }

    /// <summary>Changes the hosted room's advertised server data and maximum players on the relay.</summary>
    public void UpdateServerData(string serverData, int maxPlayers)
    {
        if (isServer)
        {
            RelayMessages.UpdateRoomData(attachedClient, serverData, maxPlayers);
        }
    }

    private void FailHosting(string reason)
    {
        Fail(reason);
        RaiseServerError(0, new InvalidOperationException(reason));
    }

    /// <summary>The relay opens no room for the request: the room's wait ends at once with the reason in the player's words.</summary>
    private void OnRoomRefused(MessageReader reader)
    {
        if (!isServer || isConnected)
        {
            return;
        }

        roomRefusal = reader.ReadInt32() switch
        {
            0 => RelayFullText,
            1 => "This network already hosts as many rooms on the relay as one network may.",
            _ => "Rooms were opened too fast from this network. Try again in a minute.",
        };
    }
}
