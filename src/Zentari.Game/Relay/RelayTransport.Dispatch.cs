using Zentari.Messaging;

namespace Zentari.Game.Relay;

public sealed partial class RelayTransport
{
    /// <summary>
    /// Handles one message from the relay. A message that is malformed or does not fit the
    /// transport's state (cut short, a length the packet does not hold, an unknown or duplicate
    /// member) ends its handling at once and silently; the next message is handled normally.
    /// </summary>
    private void Client_MessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        try
        {
            Dispatch(e);
        }
#pragma warning disable CA1031 // A bad message from outside must never reach the frame loop.
        catch (Exception)
#pragma warning restore CA1031
        {
            // Dropped without a word: the relay transport never answers or logs a bad message.
        }
    }

    private void Dispatch(MessageReceivedEventArgs e)
    {
        switch ((OpCodes)e.Tag)
        {
            case OpCodes.ServerJoined:
                OnServerJoined(e.GetReader());
                break;
            case OpCodes.GetData:
                OnGetData(e.GetReader(), e.SendMode);
                break;
            case OpCodes.ServerLeft:
                OnServerLeft();
                break;
            case OpCodes.PlayerDisconnected:
                OnPlayerDisconnected(e);
                break;
            case OpCodes.RoomCreated:
                OnRoomCreated(e.GetReader());
                break;
            case OpCodes.AuthenticationRequest:
                passwordPresented = true;
                RelayMessages.AuthenticationResponse(attachedClient, relayPassword);
                DebugLog("Server requested authentication key.");
                break;
            case OpCodes.ServerListResponse:
                OnServerListResponse(e.GetReader());
                break;
            case OpCodes.Authenticated:
                isAuthenticated = true;
                DebugLog("Authenticated with server.");
                break;
            case OpCodes.ServerConnectionData:
                OnServerConnectionData(e.GetReader());
                break;
            case OpCodes.PrivateRoomsOffered:
                privateRoomsOffered = true;
                break;
            case OpCodes.PrivateRoomCreated:
                OnPrivateRoomCreated(e.GetReader());
                break;
            case OpCodes.NoRoomWithCode:
                OnNoRoomWithCode(e.GetReader());
                break;
            case OpCodes.RoomListDetails:
                OnRoomListDetails(e.GetReader());
                break;
            case OpCodes.IntroductionSecret:
                OnIntroductionSecret(e.GetReader());
                break;
            case OpCodes.IntroductionTicket:
                OnIntroductionTicket(e.GetReader());
                break;
            case OpCodes.IntroductionFailed:
                OnIntroductionFailed(e.GetReader());
                break;
            case OpCodes.RoomElsewhere:
                OnRoomElsewhere(e.GetReader());
                break;
            case OpCodes.RoomRefused:
                OnRoomRefused(e.GetReader());
                break;
            default:
                // Tags the game sends itself, and the unused ones, mean nothing here.
                HandleHandover(e);
                break;
        }
    }

    private void OnServerJoined(MessageReader reader)
    {
        var member = reader.ReadUInt16();

        // A member already in its room ignores a repeated confirmation: raising client-connected
        // twice would ask the host for a second player object.
        if (isClient && !isConnected)
        {
            isConnected = true;
            HeardFromHost();
            OfferToTakeOver();
            OnClientConnected?.Invoke();
            DebugLog("Successfully joined server.");
        }

        if (KeepJoinBeforeTakeOver(member))
        {
            return;
        }

        if (isServer)
        {
            StandbySeatTakenUp(member);
            connectedRelayClients.Add(member, currentMemberID);
            OnServerConnected?.Invoke(currentMemberID);
            currentMemberID++;
            DebugLog($"Client {member} joined the server.");
        }
    }

    private void OnGetData(MessageReader reader, SendMode mode)
    {
        var length = reader.ReadInt32();
        var carried = reader.ReadBytesSegment();
        if (length < 0 || length > carried.Count)
        {
            return;
        }

        var channel = mode == SendMode.Unreliable ? 1 : 0;

        // Handed up as a window on the received message, which lives until this handler returns:
        // handlers copy what they keep, so the packet is not copied again here.
        var packet = carried.Slice(0, length);
        if (KeepDataBeforeTakeOver(reader, packet, channel))
        {
            return;
        }

        if (isServer && OnServerDataReceived is { } serverData)
        {
            var sender = reader.ReadUInt16();
            ConnectJoinsBeforeTakeOver();
            serverData(connectedRelayClients.GetByFirst(sender), packet, channel);
        }

        if (isClient && OnClientDataReceived is { } clientData)
        {
            HeardFromHost();
            clientData(packet, channel);
        }
    }

    private void OnServerLeft()
    {
        if (!isClient)
        {
            return;
        }

        if (directConnected && LeftStandbySeat())
        {
            return;
        }

        var reason = isConnected
            ? HostClosedText
            : joiningCode is not null
                ? "The room with that code is full."
                : $"The relay refused to join room {joiningRoom}: it does not exist or is full.";
        isClient = false;
        StopClientRoutines();
        Fail(reason);
        OnClientDisconnected?.Invoke();
    }

    private void OnPlayerDisconnected(MessageReceivedEventArgs e)
    {
        if (!isServer)
        {
            return;
        }

        var member = e.GetReader().ReadUInt16();
        if (OnServerDisconnected is { } disconnected)
        {
            disconnected(connectedRelayClients.GetByFirst(member));
        }

        connectedRelayClients.Remove(member);
        DebugLog($"Client {member} left room.");
    }

    private void OnRoomCreated(MessageReader reader)
    {
        // Only the answer to this host's own request counts: a room confirmed after hosting
        // gave up has already been closed again.
        if (!isServer)
        {
            return;
        }

        serverID = reader.ReadUInt16();
        roomCode = null;
        isConnected = true;

        // The relay lists a room once its host shows it runs; a relay that does not know the tag ignores it.
        RelayMessages.HostReady(attachedClient);
        DebugLog("Server Created on relay.");
    }

    private void OnServerListResponse(MessageReader reader)
    {
        // The whole list is read before it replaces the old one: a list cut short is dropped.
        var count = reader.ReadInt32();
        var rooms = new List<RelayServerInfo>();
        for (var i = 0; i < count; i++)
        {
            var name = reader.ReadText() ?? string.Empty;
            var current = reader.ReadInt32();
            var max = reader.ReadInt32();
            var id = reader.ReadUInt16();
            var data = reader.ReadText() ?? string.Empty;
            rooms.Add(new RelayServerInfo(name, current, max, id, data));
        }

        relayServerList = rooms;
        serverListUpdated?.Invoke();
        DebugLog("Received Server List.");
    }

    private void OnServerConnectionData(MessageReader reader)
    {
        var address = reader.ReadText() ?? string.Empty;
        if (directConnectModule is null)
        {
            directConnectAddress = string.Empty;
            return;
        }

        if (!DirectAddress.IsUnicast(address))
        {
            // Sent on, a broadcast or multicast address would make this game a reflector.
            directConnectAddress = string.Empty;
            World.Log.Warning($"The relay named \"{(address.Length > 64 ? address[..64] : address)}\" for a direct connection, which is no single host's address; joining through the relay instead");
            return;
        }

        directConnectAddress = address;
        DebugLog("Received direct connect info from server.");
    }
}
