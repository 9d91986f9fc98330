using Microsoft.Extensions.Logging;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// Which rooms the lists show: a room appears once its host has shown it is a game and not a bare
/// socket, by sending anything besides its password and the room request, before or after creating
/// the room (a game asks for the room list in the lobby, and sends <c>HostReady</c> once its room
/// is up; an older one its next room-list request), and goes
/// off the lists while a member that joined through the relay hears nothing from the host in
/// time, so that a room whose host never answers cannot catch every quick play. A host that
/// answers a member again is shown again.
/// </summary>
internal sealed partial class RelayCore
{
    /// <summary>Notes that a peer sent something beyond its password and room request; a room's host that does shows the room. Any thread.</summary>
    private void NoteSignOfLife(RelayPeer peer, ushort tag)
    {
        // A keep-alive shows only that the link is up, which a bare socket does too.
        if (tag is (ushort)OpCodes.AuthenticationResponse or (ushort)OpCodes.CreateRoom or (ushort)OpCodes.CreatePrivateRoom or (ushort)OpCodes.KeepAlive)
        {
            return;
        }

        // Written once: the peer's fields are read by the threads that forward to it, and a write
        // with every message would take their cache line away from them each time.
        if (!peer.ShowedLife)
        {
            peer.ShowedLife = true;
        }

        if (peer.Seat is not { IsHost: true } seat || seat.Room.HostAlive)
        {
            return;
        }

        lock (gate)
        {
            if (!seat.Room.HostAlive && !seat.Room.Closed)
            {
                seat.Room.HostAlive = true;
                RoomListCache.Changed();
            }
        }
    }

    /// <summary>The host sent a member something: the member no longer waits, and the room is shown again. Any thread.</summary>
    private void HostAnswered(Room room, RelayPeer member)
    {
        if (member.AwaitingHostSince != 0)
        {
            member.AwaitingHostSince = 0;
        }

        if (!room.Unanswering)
        {
            return;
        }

        lock (gate)
        {
            if (room.Unanswering)
            {
                room.Unanswering = false;
                RoomListCache.Changed();
                if (throttle.Allow(ConnectionAdmission.Key(room.Host.Address), RoomChanges))
                {
                    RelayLog.RoomAnswersAgain(log, room.Id, room.Host);
                }
            }
        }
    }

    /// <summary>Takes rooms off the lists whose host leaves a member unanswered too long; called under the lock by the sweep.</summary>
    private void DelistUnansweringRooms(long now)
    {
        var limit = TimeSpan.FromSeconds(options.JoinAnswerSeconds);
        foreach (var room in rooms.Values)
        {
            foreach (var member in room.Members.Values)
            {
                var since = member.AwaitingHostSince;
                if (since == 0 || time.GetElapsedTime(since, now) < limit)
                {
                    continue;
                }

                // Counted once per member: the room stays off the lists until the host answers someone.
                member.AwaitingHostSince = 0;
                Counters.JoinUnanswered();
                if (!room.Unanswering)
                {
                    room.Unanswering = true;
                    RoomListCache.Changed();
                    if (throttle.Allow(ConnectionAdmission.Key(room.Host.Address), "rooms taken off the list"))
                    {
                        RelayLog.RoomUnanswering(log, room.Id, room.Host, member.MemberId, options.JoinAnswerSeconds);
                    }
                }
            }
        }
    }
}
