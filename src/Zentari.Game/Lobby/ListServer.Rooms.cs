using System.Globalization;
using Zentari.Game.Frontend;
using Zentari.Game.Relay;
using Zentari.Messaging;
using Zentari.Networking;

namespace Zentari.Game.Lobby;

/// <summary>
/// Playing with friends: hosting a room of one's own (named, sized, listed or private), joining
/// with a join code, and the rows of the room browser. Joins go the same way as quick play's:
/// through the relay transport, direct connection first where the host offers one.
/// </summary>
public sealed partial class ListServer
{
    /// <summary>The fewest players a room of one's own is made for.</summary>
    public const int MinRoomPlayers = 2;

    /// <summary>The most players a room of one's own is made for.</summary>
    public const int MaxRoomPlayers = 10;

    /// <summary>Shown when a room of one's own asks for a number of players out of range.</summary>
    public const string MaxPlayersText = "Maximum players must be from 2 to 10.";

    /// <summary>Status line while joining a room from the browser or by code.</summary>
    public const string JoiningText = "JOINING ROOM...";

    /// <summary>Status line while the relay opens a room of one's own.</summary>
    public const string CreatingText = "CREATING ROOM...";

    /// <summary>Shown in the browser when the relay lists no room.</summary>
    public const string NoRoomsText = "No rooms yet. Create one or press QUICK PLAY.";

    /// <summary>Shown when a room is asked for without a relay connection.</summary>
    public const string NotConnectedText = "Not connected to the relay.";

    private int? connectionsBeforeOwnRoom;

    /// <summary>Whether the relay knows private rooms and join codes; until it has said so, only public rooms are offered.</summary>
    public bool PrivateRoomsAvailable => relayTransport is { privateRoomsOffered: true };

    /// <summary>The name a new room gets when the player gives none: "NAME's room".</summary>
    public static string DefaultRoomName(string? playerName) =>
        RoomName.Clean($"{(string.IsNullOrWhiteSpace(playerName) ? "Player" : playerName.Trim())}'s room");

    /// <summary>
    /// Hosts a room on the relay: <paramref name="name"/> (cleaned; empty gives the default name),
    /// for <paramref name="maxPlayers"/> players (2 to 10), listed or private. False, with the reason
    /// on the connecting panel, when it cannot even start.
    /// </summary>
    public bool CreateRoom(string? name, int maxPlayers, bool isPrivate)
    {
        if (maxPlayers is < MinRoomPlayers or > MaxRoomPlayers)
        {
            ShowFailure(MaxPlayersText);
            return false;
        }

        if (isPrivate && !PrivateRoomsAvailable)
        {
            ShowFailure(RelayTransport.PrivateRoomsNeedNewerRelayText);
            return false;
        }

        if (Manager is not { } manager || relayTransport is null || !TryReachRelay())
        {
            return false;
        }

        var cleaned = RoomName.Clean(name);
        var roomName = cleaned.Length > 0 ? cleaned : DefaultRoomName(Menu.playerName);
        relayTransport.RequestRoom(new RoomRequest(roomName, maxPlayers, isPrivate ? RoomPrivacy.Private : RoomPrivacy.Listed));
        UseRelayTransport(manager);

        // The host's own player takes one of the seats.
        connectionsBeforeOwnRoom ??= manager.MaxConnections;
        manager.MaxConnections = maxPlayers - 1;
        SetStatus(CreatingText);
        World.Log.Info($"Creating {(isPrivate ? "a private" : "a listed")} room \"{roomName}\" for {maxPlayers.ToString(CultureInfo.InvariantCulture)} players");
        manager.StartHost();
        if (!manager.IsNetworkActive && connectingPanel is not { ActiveSelf: true })
        {
            ShowFailure($"Could not host a room: {manager.StartFailure ?? "the server did not start"}.");
        }

        return manager.IsNetworkActive;
    }

    /// <summary>
    /// Joins the room that <paramref name="typed"/> opens (case and spaces do not matter). A text
    /// that cannot be a code says "No room with that code." at once, without asking the relay.
    /// </summary>
    public bool JoinWithCode(string? typed)
    {
        if (JoinCode.Normalize(typed) is not { } code)
        {
            World.Log.Info(RelayTransport.NoRoomWithCodeText);
            ShowFailure(RelayTransport.NoRoomWithCodeText);
            return false;
        }

        if (!PrivateRoomsAvailable && relayTransport is { isAuthenticated: true })
        {
            ShowFailure(RelayTransport.PrivateRoomsNeedNewerRelayText);
            return false;
        }

        return Join(code, $"Joining the room with code {code}");
    }

    /// <summary>Joins the listed room <paramref name="roomId"/> (a row of the room browser).</summary>
    public bool JoinRoom(ushort roomId) =>
        Join(roomId.ToString(CultureInfo.InvariantCulture), $"Joining room {roomId.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>
    /// The rows of the room browser: every listed room of the last list, rooms with a free seat
    /// first and full ones last, each group in the relay's order.
    /// </summary>
    public IReadOnlyList<RoomRow> BrowserRows()
    {
        if (relayTransport is null)
        {
            return [];
        }

        var direct = relayTransport.relayRoomDirect;
        return relayTransport.relayServerList
            .Select(room => new RoomRow(
                room.serverID,
                RoomName.Clean(room.serverName),
                room.currentPlayers,
                room.maxPlayers,
                direct.TryGetValue(room.serverID, out var offers) ? offers : null))
            .OrderBy(row => row.IsFull)
            .ToList();
    }

    private bool Join(string address, string what)
    {
        if (Manager is not { } manager || relayTransport is null || !TryReachRelay())
        {
            return false;
        }

        UseRelayTransport(manager);
        SetStatus(JoiningText);
        World.Log.Info(what);
        manager.NetworkAddress = address;
        manager.StartClient();
        return manager.IsNetworkActive;
    }

    /// <summary>False, with the reason shown, when the relay is not there to ask.</summary>
    private bool TryReachRelay()
    {
        if (relayTransport is { } transport && transport.Available())
        {
            return true;
        }

        ShowFailure(NotConnectedText);
        return false;
    }

    // Back in the lobby, the next quick play hosts with the usual connection limit again.
    private void WatchOwnRoom(bool active)
    {
        if (!active && connectionsBeforeOwnRoom is { } before && Manager is { } manager)
        {
            manager.MaxConnections = before;
            connectionsBeforeOwnRoom = null;
        }
    }
}

/// <summary>
/// One row of the room browser: the room's id, its (cleaned) name, players and maximum, and
/// whether it offers a direct connection (null when the relay does not say).
/// </summary>
public sealed record RoomRow(ushort RoomId, string Name, int Players, int MaxPlayers, bool? Direct)
{
    /// <summary>Full rooms are greyed and listed last; as for quick play, a room is full when its count has reached the maximum.</summary>
    public bool IsFull => Players >= MaxPlayers;
}
