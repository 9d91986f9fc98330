namespace Zentari.Messaging;

/// <summary>
/// The tags of the relay protocol. The numeric value is the 16-bit tag written at the start of
/// every relay message; the relay server and the game share this one list.
/// </summary>
public enum OpCodes : ushort
{
    /// <summary>Unused; ignored by both ends.</summary>
    Default = 0,

    /// <summary>Unused; ignored by both ends.</summary>
    RequestID = 1,

    /// <summary>A game asks to join a room: room id U16, relay only BOOL, local address TEXT.</summary>
    JoinServer = 2,

    /// <summary>Game data for the relay to forward: length I32, packet BYTES, and from a host the target member U16.</summary>
    SendData = 3,

    /// <summary>Unused; ignored by both ends.</summary>
    GetID = 4,

    /// <summary>The relay tells a host and a joining member that the member joined: member id U16.</summary>
    ServerJoined = 5,

    /// <summary>Forwarded game data: length I32, packet BYTES, and to a host the sending member U16.</summary>
    GetData = 6,

    /// <summary>A game hosts a room: maximum players I32, name TEXT, listed BOOL, server data TEXT, relay only BOOL, local address TEXT.</summary>
    CreateRoom = 7,

    /// <summary>The relay tells a member that it is no longer in the room (no fields).</summary>
    ServerLeft = 8,

    /// <summary>The relay tells a host that a member left: member id U16.</summary>
    PlayerDisconnected = 9,

    /// <summary>The relay confirms a new room to its host: room id U16.</summary>
    RoomCreated = 10,

    /// <summary>A host closes its room or a member leaves it (no fields).</summary>
    LeaveRoom = 11,

    /// <summary>A host removes a member from its room: member id U16.</summary>
    KickPlayer = 12,

    /// <summary>The relay asks a newly connected game for the password (no fields).</summary>
    AuthenticationRequest = 13,

    /// <summary>A game presents the password: password TEXT.</summary>
    AuthenticationResponse = 14,

    /// <summary>A game asks for the room list (no fields).</summary>
    RequestServers = 15,

    /// <summary>The room list: count I32, then per room name TEXT, current players I32, maximum players I32, room id U16, server data TEXT.</summary>
    ServerListResponse = 16,

    /// <summary>The relay accepted the password (no fields).</summary>
    Authenticated = 17,

    /// <summary>A host changes its advertised data: server data TEXT, maximum players I32.</summary>
    UpdateRoomData = 18,

    /// <summary>The relay hands a joining member the host's direct-connect address: address TEXT.</summary>
    ServerConnectionData = 19,

    /// <summary>A host tells the relay how many members reached it directly, whenever that changes: count I32.</summary>
    DirectMembers = 20,

    /// <summary>A game asks the relay for a sign of life, and the relay answers with the same tag (no fields).</summary>
    KeepAlive = 21,

    /// <summary>The relay tells a game, after <see cref="Authenticated"/>, that it knows private rooms, join codes and the room details (no fields).</summary>
    PrivateRoomsOffered = 30,

    /// <summary>A game hosts an unlisted room that is joined by code only: maximum players I32, name TEXT, server data TEXT, relay only BOOL, local address TEXT.</summary>
    CreatePrivateRoom = 31,

    /// <summary>The relay confirms a private room to its host: room id U16, join code TEXT.</summary>
    PrivateRoomCreated = 32,

    /// <summary>A game asks to join the room with a join code: code TEXT, relay only BOOL, local address TEXT.</summary>
    JoinWithCode = 33,

    /// <summary>The relay found no room for a join code: reason I32 (see <see cref="NoRoomReason"/>).</summary>
    NoRoomWithCode = 34,

    /// <summary>Sent after each room list: count I32, then per room of the list room id U16 and offers a direct connection BOOL.</summary>
    RoomListDetails = 35,

    /// <summary>The relay hands a host whose room offers direct connections the secret of its introduction token: room id U16, secret TEXT.</summary>
    IntroductionSecret = 40,

    /// <summary>The relay hands a joining member, just before <see cref="ServerConnectionData"/>, the ticket of its introduction token: room id U16, ticket TEXT.</summary>
    IntroductionTicket = 41,

    /// <summary>The relay cannot introduce a member that presented a valid ticket (see <see cref="IntroductionFailure"/>): room id U16, reason I32.</summary>
    IntroductionFailed = 42,

    /// <summary>A member tells the relay that it can take over its room's hosting and follow a host that moves (no fields).</summary>
    CanTakeOver = 50,

    /// <summary>A host names, best first, the members that should take over its room if it goes: count I32, then member ids U16.</summary>
    NameSuccessors = 51,

    /// <summary>A host that leaves on purpose asks the relay to hand its room to its successor first (no fields).</summary>
    HandOver = 52,

    /// <summary>The relay makes a member the room's host: room id U16, join code TEXT (absent for a room joined by id), count I32, then the member ids U16 that will reconnect.</summary>
    NowHosting = 53,

    /// <summary>The relay tells a member that its room has a new host to reconnect to: the new host's former member id U16.</summary>
    HostMoved = 54,

    /// <summary>A member told <see cref="HostMoved"/> reconnects to the room's new host (no fields); the relay answers with <see cref="ServerJoined"/>.</summary>
    RejoinRoom = 55,

    /// <summary>The relay could hand the room to nobody and closes it (sent before <see cref="ServerLeft"/>): reason I32 (see <see cref="HandoverFailure"/>).</summary>
    HandoverFailed = 56,

    /// <summary>A member that can take over tells the relay it has heard nothing from its host for a while (no fields); the relay hands the room over only if it has not heard from the host either.</summary>
    HostSilent = 57,

    /// <summary>
    /// A game connected to its room's host directly asks the relay for a stand-by seat in that
    /// room, so that it can take the room over or follow a host that moves: room id U16 (0: the
    /// room whose host's address the relay handed it, as after a join by code). The relay answers
    /// with <see cref="StandbySeated"/>.
    /// </summary>
    StandbySeat = 58,

    /// <summary>The relay's answer to <see cref="StandbySeat"/>: room id U16, then the stand-by seat's member id U16 (0: refused).</summary>
    StandbySeated = 59,

    /// <summary>
    /// The relay answers a join code whose room another relay of its fleet holds: that relay's host
    /// TEXT and port I32. A game that knows it joins there; an older one gets the usual
    /// <see cref="NoRoomWithCode"/> right after it.
    /// </summary>
    RoomElsewhere = 60,

    /// <summary>
    /// The relay opens no room for this request (sent instead of <see cref="RoomCreated"/>): reason
    /// I32, 0 the relay holds as many rooms as it opens, 1 the host's address hosts as many as one
    /// address may, 2 the address opens rooms faster than allowed. An older game waits out its
    /// room's time-out as before.
    /// </summary>
    RoomRefused = 61,

    /// <summary>A host tells the relay that its room is up and answering, once the relay has created it (no fields); the relay lists a room only then.</summary>
    HostReady = 70,
}
