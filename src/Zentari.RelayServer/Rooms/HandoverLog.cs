/*
 * Writes the log lines for room handovers and stand-by seats through bodies that the logging
 * source generator supplies; it fills each placeholder from the parameter of the same name,
 * ignoring case, so rename the two together.
 */
using Microsoft.Extensions.Logging;

namespace Zentari.RelayServer;

/// <summary>The relay's log lines about rooms handed from a host that went to one of its members.</summary>
internal static partial class HandoverLog
{
    /// <summary>
    /// The reason completes the words "its host", so it must be a verb phrase: "timed out" gives
    /// "its host timed out; 3 members reconnect, 1 left".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Room {RoomId} handed from {OldHost} to member {MemberId} ({NewHost}): its host {Why}; {Rejoining} members reconnect, {Left} left")]
    public static partial void HandedOver(ILogger log, ushort roomId, RelayPeer oldHost, ushort memberId, RelayPeer newHost, string why, int rejoining, int left);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {RoomId} closed: its host {Why} and none of the members it named can take over")]
    public static partial void NoSuccessor(ILogger log, ushort roomId, string why);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {RoomId} moved away from its silent host {OldHost}; its connection is closed")]
    public static partial void SilentHostDropped(ILogger log, ushort roomId, RelayPeer oldHost);

    /// <summary>
    /// Left out when the logger's minimum level is Information.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "The host of room {RoomId} named {Count} successors")]
    public static partial void SuccessorsNamed(ILogger log, ushort roomId, int count);

    /// <summary>
    /// Both ids are ushort and memberId comes before roomId, the reverse of the message, so swapped
    /// arguments compile and log wrong numbers.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Peer}, connected directly to the host of room {RoomId}, holds stand-by seat {MemberId}")]
    public static partial void StandbySeated(ILogger log, RelayPeer peer, ushort memberId, ushort roomId);

    /// <summary>
    /// The text states one fixed cause, so a refusal for another reason needs its own message.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Peer} was refused a stand-by seat in room {RoomId}: the relay did not hand it that room's host")]
    public static partial void StandbyRefused(ILogger log, RelayPeer peer, ushort roomId);
}
