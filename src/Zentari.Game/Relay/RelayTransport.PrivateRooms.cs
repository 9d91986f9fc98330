using Zentari.Messaging;

namespace Zentari.Game.Relay;

/// <summary>
/// Rooms among friends: hosting a room with its own name and size, listed or private (opened by a
/// join code the relay makes), joining with a code, and the room details that follow each room
/// list. A relay that never says <see cref="OpCodes.PrivateRoomsOffered"/> knows none of this;
/// the game then offers public rooms and quick play only.
/// </summary>
public sealed partial class RelayTransport
{
    /// <summary>Shown when a code opens no room (or cannot be a code at all).</summary>
    public const string NoRoomWithCodeText = "No room with that code.";

    /// <summary>Shown when the relay would not look at the code because of earlier wrong ones.</summary>
    public const string TooManyWrongCodesText = "Too many wrong codes. Wait a minute and try again.";

    /// <summary>Shown when the relay does not know private rooms.</summary>
    public const string PrivateRoomsNeedNewerRelayText = "Private rooms need a newer relay.";

    private RoomRequest? nextRoom;
    private string? joiningCode;
    private int? hostedMaxPlayers;

    /// <summary>The relay said, since this game authenticated, that it knows private rooms and join codes.</summary>
    public bool privateRoomsOffered;

    /// <summary>The join code of the private room this game hosts; null for a listed room or when not hosting.</summary>
    public string? roomCode;

    /// <summary>The name of the room this game hosts, as it asked for it.</summary>
    public string? hostedRoomName;

    /// <summary>Which rooms of <see cref="relayServerList"/> offer a direct connection, by room id; empty from a relay that does not say.</summary>
    public Dictionary<ushort, bool> relayRoomDirect = [];

    /// <summary>The maximum players of the room this game hosts (or last hosted).</summary>
    public int HostedMaxPlayers => hostedMaxPlayers ?? maxServerPlayers;

    /// <summary>The join code of the room this member is joining or in; null for a join by id.</summary>
    public string? JoiningCode => joiningCode;

    /// <summary>
    /// The room the next <see cref="ServerStart"/> opens, instead of the one the transport's fields
    /// describe; used once. Quick play sets none and hosts the usual listed room.
    /// </summary>
    public void RequestRoom(RoomRequest request) => nextRoom = request;

    /// <summary>Whether <paramref name="address"/> is a join code rather than a room id (a code is never a number that fits a room id).</summary>
    public static bool IsJoinCode(string? address) => JoinCode.Normalize(address) is not null;

    /// <summary>Sends the room request of this hosting run; false when it cannot be sent (a private room on an older relay).</summary>
    private bool SendRoomRequest(bool offerDirect)
    {
        var request = nextRoom ?? new RoomRequest(serverName, maxServerPlayers, showOnServerList ? RoomPrivacy.Listed : RoomPrivacy.Unlisted);
        nextRoom = null;
        roomCode = null;
        hostedRoomName = RoomName.Clean(request.Name);
        hostedMaxPlayers = request.MaxPlayers;
        if (request.Privacy == RoomPrivacy.Private)
        {
            if (!privateRoomsOffered)
            {
                World.Log.Warning(PrivateRoomsNeedNewerRelayText);
                return false;
            }

            RelayMessages.CreatePrivateRoom(attachedClient, request.MaxPlayers, hostedRoomName, extraServerData, relayOnly: !offerDirect, GetLocalIPAddress(relayAddress));
            return true;
        }

        RelayMessages.CreateRoom(attachedClient, request.MaxPlayers, hostedRoomName, request.Privacy == RoomPrivacy.Listed, extraServerData, relayOnly: !offerDirect, GetLocalIPAddress(relayAddress));
        return true;
    }

    /// <summary>Starts a join with a code: false (after saying why) when there is nothing to ask the relay.</summary>
    private bool StartCodeJoin(string address)
    {
        joiningCode = JoinCode.Normalize(address);
        if (!privateRoomsOffered)
        {
            World.Log.Warning("Joining with a code needs a relay that knows private rooms.");
            Fail(PrivateRoomsNeedNewerRelayText);
            RaiseClientDisconnected();
            return false;
        }

        return true;
    }

    /// <summary>The join request of this membership: by code when it started with one, else by room id.</summary>
    private void SendJoin(ushort room, bool relayOnly, string localAddress)
    {
        if (joiningCode is { } code)
        {
            RelayMessages.JoinWithCode(attachedClient, code, relayOnly, localAddress);
        }
        else
        {
            RelayMessages.JoinServer(attachedClient, room, relayOnly, localAddress);
        }
    }

    private void OnPrivateRoomCreated(MessageReader reader)
    {
        if (!isServer)
        {
            return;
        }

        var id = reader.ReadUInt16();
        var code = JoinCode.Normalize(reader.ReadText());
        if (code is null)
        {
            // A code the game cannot pass on is no room at all: the wait for the room runs out.
            return;
        }

        serverID = id;
        roomCode = code;
        isConnected = true;

        // The one place a code is logged on purpose: the player who hosts hands it to friends.
        World.Log.Info($"Room code: {code}");
    }

    private void OnNoRoomWithCode(MessageReader reader)
    {
        if (!isClient || isConnected || joiningCode is null || IgnoresNoRoomWhileMoving)
        {
            return;
        }

        var reason = (NoRoomReason)reader.ReadInt32();
        isClient = false;
        StopClientRoutines();
        directConnectModule?.ClientDisconnect();
        Fail(reason == NoRoomReason.TooManyWrongCodes ? TooManyWrongCodesText : NoRoomWithCodeText);
        RaiseClientDisconnected();
    }

    private void OnRoomListDetails(MessageReader reader)
    {
        var count = reader.ReadInt32();
        var direct = new Dictionary<ushort, bool>();
        for (var i = 0; i < count; i++)
        {
            var id = reader.ReadUInt16();
            direct[id] = reader.ReadBoolean();
        }

        relayRoomDirect = direct;
        serverListUpdated?.Invoke();
    }
}

/// <summary>Who can find a hosted room.</summary>
public enum RoomPrivacy
{
    /// <summary>In every room list; joined by its id.</summary>
    Listed,

    /// <summary>In no room list, but joined by its id by whoever knows it.</summary>
    Unlisted,

    /// <summary>In no room list and not joinable by id: only its join code opens it.</summary>
    Private,
}

/// <summary>A room to host: its name (cleaned before it is sent), its maximum players and who can find it.</summary>
public sealed record RoomRequest(string? Name, int MaxPlayers, RoomPrivacy Privacy);
