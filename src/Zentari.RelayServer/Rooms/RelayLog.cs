/*
 * Writes the relay's log lines. Each partial method gets its body from the logging source
 * generator, which builds it from the attribute above the method. Arguments reach the placeholders
 * by name, ignoring case, so a parameter can be moved without touching the message but not renamed
 * alone. The generated body checks that the level is enabled before it formats, so a disabled line
 * never builds a peer's text. The class holds no state and asks for no order of calls.
 */
using Microsoft.Extensions.Logging;

namespace Zentari.RelayServer;

/// <summary>The relay's log lines. None of them carries a password.</summary>
internal static partial class RelayLog
{
    /// <summary>
    /// Two arguments fill seven placeholders, since one name may recur: port 9000 is printed four
    /// times. UDP and TCP therefore cannot show different numbers here.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Relay listening on UDP port {Port} and TCP port {Port} at {Address}: native UDP udp://{Address}:{Port}, WebSocket ws://{Address}:{Port}/")]
    public static partial void Listening(ILogger log, string address, int port);

    [LoggerMessage(Level = LogLevel.Information, Message = "UDP peers spread over {Managers} LiteNetLib managers sharing port {Port}, each with its own threads")]
    public static partial void UdpManagers(ILogger log, int managers, int port);

    /// <summary>
    /// Both counts are ints, so swapped arguments compile: what the system reports comes first,
    /// what was asked for second.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "UDP receive buffers of {Bytes} bytes as the system reports them ({Asked} asked for; the system caps the request)")]
    public static partial void UdpReceiveBuffer(ILogger log, int bytes, int asked);

    /// <summary>
    /// The 1 MiB is plain text, not an argument, so it does not follow a change of the library's
    /// default.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "The UDP sockets' receive buffers could not be reached; they keep the library's 1 MiB")]
    public static partial void UdpReceiveBufferUnset(ILogger log);

    [LoggerMessage(Level = LogLevel.Information, Message = "Serving the game-info document at http://{Address}:{Port}/uc?export=download&id={Id}")]
    public static partial void ServingGameInfo(ILogger log, string address, int port, string id);

    [LoggerMessage(Level = LogLevel.Information, Message = "Serving the metrics at http://{EndPoint}/metrics")]
    public static partial void ServingMetrics(ILogger log, string endPoint);

    [LoggerMessage(Level = LogLevel.Information, Message = "Relay stopped")]
    public static partial void Stopped(ILogger log);

    /// <summary>
    /// A peer is rendered by RelayPeer.ToString, as "peer 7 (remote)". The number is what ties one
    /// peer's lines together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "{Peer} connected")]
    public static partial void PeerConnected(ILogger log, RelayPeer peer);

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Peer} disconnected")]
    public static partial void PeerDisconnected(ILogger log, RelayPeer peer);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Peer} authenticated")]
    public static partial void Authenticated(ILogger log, RelayPeer peer);

    /// <summary>
    /// Tries 2 and allowed 3 read "(try 2 of 3)". The attempted password is not a parameter, which
    /// keeps it out of the log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused {Peer}: wrong password (try {Tries} of {Allowed})")]
    public static partial void WrongPassword(ILogger log, RelayPeer peer, int tries, int allowed);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Disconnecting {Peer} after {Tries} wrong passwords")]
    public static partial void DisconnectedAfterWrongPasswords(ILogger log, RelayPeer peer, int tries);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Disconnecting {Peer}: it did not authenticate within {Seconds} s")]
    public static partial void AuthenticationTimedOut(ILogger log, RelayPeer peer, double seconds);

    /// <summary>
    /// The tag is the raw number here; DroppedMalformed and NotHost take it as text.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Ignored message with tag {Tag} from {Peer}, which has not authenticated")]
    public static partial void IgnoredUnauthenticated(ILogger log, RelayPeer peer, ushort tag);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Ignored message with tag {Tag} from {Peer}: the relay does not accept it")]
    public static partial void IgnoredTag(ILogger log, RelayPeer peer, ushort tag);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropped malformed {Tag} from {Peer}: {Reason}")]
    public static partial void DroppedMalformed(ILogger log, RelayPeer peer, string tag, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropping messages from {Peer}: {Reason}")]
    public static partial void DroppingMessages(ILogger log, RelayPeer peer, string reason);

    /// <summary>
    /// Takes text instead of a RelayPeer, so the line has no peer number to match with others.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a connection from {Remote}: {Reason}")]
    public static partial void ConnectionRefused(ILogger log, string remote, string reason);

    /// <summary>
    /// The name may be null. The quotes show where this free text begins and ends.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Room {RoomId} \"{Name}\" created by {Peer} (maximum {MaxPlayers} players, listed {Listed}, relay only {RelayOnly})")]
    public static partial void RoomCreated(ILogger log, ushort roomId, string? name, RelayPeer peer, int maxPlayers, bool listed, bool relayOnly);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a room for {Peer}: the limit of {MaxRooms} rooms is reached")]
    public static partial void RoomRefused(ILogger log, RelayPeer peer, int maxRooms);

    /// <summary>
    /// MemberId is the member left waiting, not the host. Room.Shown is false while
    /// Room.Unanswering is set, which is what takes the room off the list.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {RoomId} taken off the room list: its host {Peer} sent member {MemberId} nothing within {Seconds} s of joining")]
    public static partial void RoomUnanswering(ILogger log, ushort roomId, RelayPeer peer, ushort memberId, double seconds);

    /// <summary>
    /// Counterpart of RoomUnanswering: the two lines bound the time the room was hidden.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Room {RoomId} is on the room list again: its host {Peer} answers its members")]
    public static partial void RoomAnswersAgain(ILogger log, ushort roomId, RelayPeer peer);

    /// <summary>
    /// Why completes the sentence, so it must be a verb phrase: "disconnected" gives "its host peer
    /// 7 (remote) disconnected".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Room {RoomId} closed: its host {Peer} {Why}")]
    public static partial void RoomClosed(ILogger log, ushort roomId, RelayPeer peer, string why);

    /// <summary>
    /// The member id comes before the room id in the parameters but after it in the message. Both
    /// are ushort, so a swap compiles: member 3 in room 12 is passed as 3, 12.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Peer} joined room {RoomId} as member {MemberId} ({Players} of {MaxPlayers} players)")]
    public static partial void MemberJoined(ILogger log, RelayPeer peer, ushort memberId, ushort roomId, int players, int maxPlayers);

    [LoggerMessage(Level = LogLevel.Information, Message = "Member {MemberId} ({Peer}) left room {RoomId}: it {Why}")]
    public static partial void MemberLeft(ILogger log, RelayPeer peer, ushort memberId, ushort roomId, string why);

    [LoggerMessage(Level = LogLevel.Information, Message = "Member {MemberId} ({Peer}) was kicked from room {RoomId} by its host")]
    public static partial void MemberKicked(ILogger log, RelayPeer peer, ushort memberId, ushort roomId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused {Peer} a place in room {RoomId}: {Reason}")]
    public static partial void JoinRefused(ILogger log, RelayPeer peer, ushort roomId, string reason);

    /// <summary>
    /// Records that an address was sent, without the address itself.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Sent {Peer} the direct-connect address of room {RoomId}")]
    public static partial void DirectConnectOffered(ILogger log, RelayPeer peer, ushort roomId);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused {Peer}'s {Tag}: only the room's host may send it")]
    public static partial void NotHost(ILogger log, RelayPeer peer, string tag);

    /// <summary>
    /// Waiting is text so that the caller can include the unit, as in "4096 bytes".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Disconnecting {Peer}: it does not take what it is sent ({Waiting} waiting)")]
    public static partial void TooSlow(ILogger log, RelayPeer peer, string waiting);

    /// <summary>
    /// Seconds is a delay before the answer, not a refusal to answer.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Answering {Peer}'s password in {Seconds} s: too many wrong passwords from {Address} lately")]
    public static partial void GuessingTooFast(ILogger log, RelayPeer peer, double seconds, string address);

    /// <summary>
    /// Peer is the one being dropped; Address belongs to the newcomer.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Disconnecting {Peer} to make room for a connection from {Address}: {Reason}")]
    public static partial void MadeRoom(ILogger log, RelayPeer peer, string address, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a room for {Peer}: its address hosts the limit of {MaxRooms} rooms")]
    public static partial void RoomRefusedForAddress(ILogger log, RelayPeer peer, int maxRooms);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a room for {Peer}: its address opens rooms faster than {PerMinute} a minute")]
    public static partial void RoomRefusedTooFast(ILogger log, RelayPeer peer, double perMinute);

    /// <summary>
    /// Subject is an object, so a peer or a plain address fits; its ToString gives the text.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Left out {Count} more lines about {Cause} for {Subject} in the last {Seconds} s")]
    public static partial void Suppressed(ILogger log, int count, string cause, object subject, double seconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Disconnecting {Peer}: it sends a message in more fragments than the limit of {Limit} bytes needs")]
    public static partial void FragmentsRefused(ILogger log, RelayPeer peer, int limit);

    /// <summary>
    /// The library's own level is only text here. Even its errors are written at Debug and vanish
    /// when that level is off.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "UDP library {Level}: {Text}")]
    public static partial void LibraryDiagnostic(ILogger log, string level, string text);

    /// <summary>
    /// Peer is the receiver here, whereas in DroppedMalformed it is the sender.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropped a message for {Peer}: {Reason}")]
    public static partial void SendFailed(ILogger log, RelayPeer peer, string reason);

    /// <summary>
    /// Has no Listed value, because Room.Shown keeps a room with a join code off the list anyway.
    /// The code itself is not logged.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Private room {RoomId} \"{Name}\" created by {Peer} (maximum {MaxPlayers} players, relay only {RelayOnly})")]
    public static partial void PrivateRoomCreated(ILogger log, ushort roomId, string? name, RelayPeer peer, int maxPlayers, bool relayOnly);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Peer} tried a join code that opens no room")]
    public static partial void WrongJoinCode(ILogger log, RelayPeer peer);

    /// <summary>
    /// The code was not checked, so this line does not say whether it was right; WrongJoinCode
    /// reports one that opened no room.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused {Peer} a join code without looking at it: too many wrong codes from it or from {Address} lately")]
    public static partial void GuessingCodesTooFast(ILogger log, RelayPeer peer, string address);

    [LoggerMessage(Level = LogLevel.Debug, Message = "The host of room {RoomId} registered its direct-connect socket, seen at {EndPoint}")]
    public static partial void HostRegistered(ILogger log, ushort roomId, string endPoint);

    /// <summary>
    /// Joiner and host are both strings, so a swap compiles and would report each socket as the
    /// other's.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Introduced {Peer} (direct socket seen at {Joiner}) to the host of room {RoomId} (seen at {Host})")]
    public static partial void Introduced(ILogger log, RelayPeer peer, ushort roomId, string joiner, string host);

    /// <summary>
    /// Identifies the sender by endpoint alone, with no peer number to match against other lines.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a NAT introduction request from {EndPoint}: {Reason}")]
    public static partial void IntroductionRefused(ILogger log, string endPoint, string reason);
}
