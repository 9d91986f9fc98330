using System.Globalization;
using Zentari.Networking;

namespace Zentari.Game.Relay;

public sealed partial class RelayTransport
{
    private const string RoomNotCreatedText = "Failed to create the server on the relay. Are you connected? Double check the secret key and IP/port.";

    public override bool ServerActive() => isServer;

    /// <summary>
    /// Creates and lists a room on the relay, blocking the frame loop while the relay
    /// authenticates this game and confirms the room. A room that is not confirmed in time is
    /// given up: the server does not start, and <see cref="LastError"/> and a server error with
    /// connection id 0 say why.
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

        isConnected = false;
        isServer = true;
        currentMemberID = 1;
        connectedRelayClients = new BiDictionary<ushort, int>();
        connectedDirectClients = new BiDictionary<int, int>();
        LastError = null;

        if (!WaitForAuthentication())
        {
            World.Log.Warning(AuthenticationFailedText);
            isServer = false;
            FailHosting(RelayLostCause ?? "The relay did not accept this game in time (check its address and password).");
            return;
        }

        // The direct-connect server starts before the room is announced, so that a room is never
        // advertised with a direct connection that is not listening.
        var offerDirect = !forceRelayTraffic && directConnectModule is not null && directConnectModule.StartServer();
        if (!SendRoomRequest(offerDirect))
        {
            directConnectModule?.StopServer();
            isServer = false;
            FailHosting(PrivateRoomsNeedNewerRelayText);
            return;
        }

        if (!BlockingWait(() => isConnected))
        {
            World.Log.Error(RoomNotCreatedText);

            // A late confirmation must not leave a listed room behind: the relay handles the
            // leave after the request, in order.
            RelayMessages.LeaveRoom(attachedClient);
            directConnectModule?.StopServer();
            isServer = false;
            FailHosting("The relay did not confirm the room in time.");
        }
    }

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

        directConnectModule?.StopServer();
        isServer = false;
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
}
