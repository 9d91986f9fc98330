using Microsoft.Extensions.Logging;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// Stand-by seats: a member connected to its room's host directly has no seat on the relay, so
/// it could neither take the room over nor follow a host that moves. It may ask for a seat that
/// carries no game data and only waits for a handover, in the one room whose host's direct
/// address the relay handed it, while that host still holds the room.
/// </summary>
internal sealed partial class RelayCore
{
    /// <summary>Room id 0 asks for the room the relay handed this game the host of, as a game that joined a private room by its code knows no id.</summary>
    private void SeatStandby(RelayPeer peer, ushort roomId)
    {
        if (peer.Seat is { Standby: true } held && (roomId == 0 || held.Room.Id == roomId))
        {
            AnswerStandby(peer, roomId, held.MemberId);
            return;
        }

        if (peer.Seat is not null
            || peer.DirectOffer is not ({ } room, { } offeredBy)
            || (roomId != 0 && room.Id != roomId)
            || room.Closed
            || !ReferenceEquals(room.Host, offeredBy)
            || !memberIds.TryTake(out var memberId))
        {
            Counters.Dropped(DropReason.NotAllowed);
            if (throttle.Allow(ConnectionAdmission.Key(peer.Address), RoomChanges))
            {
                HandoverLog.StandbyRefused(log, peer, roomId);
            }

            AnswerStandby(peer, roomId, 0);
            return;
        }

        room.Members.Add(memberId, peer);
        Reseat(peer, new Seat(room, memberId) { Standby = true });
        Volatile.Write(ref membersById[memberId], peer);
        if (throttle.Allow(ConnectionAdmission.Key(peer.Address), RoomChanges))
        {
            HandoverLog.StandbySeated(log, peer, memberId, roomId);
        }

        AnswerStandby(peer, room.Id, memberId);
    }

    /// <summary>A member with a stand-by seat joins through the relay after all: the seat becomes its own, and both it and the host hear it joined.</summary>
    private void TakeUpStandbySeat(RelayPeer peer, Seat standby)
    {
        Reseat(peer, new Seat(standby.Room, standby.MemberId));
        peer.AwaitingHostSince = time.GetTimestamp();
        SendMemberMessage(peer, OpCodes.ServerJoined, standby.MemberId);
        SendMemberMessage(standby.Room.Host, OpCodes.ServerJoined, standby.MemberId);
        RoomListCache.Changed();
    }

    private static void AnswerStandby(RelayPeer peer, ushort roomId, ushort memberId)
    {
        using var writer = StartMessage(OpCodes.StandbySeated);
        writer.WriteUInt16(roomId);
        writer.WriteUInt16(memberId);
        peer.Send(writer.WrittenSpan, SendMode.Reliable);
    }
}
