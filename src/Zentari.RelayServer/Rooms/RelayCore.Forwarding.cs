using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// Game data between a host and its members, forwarded without the core's lock, and the seat
/// changes that forwarding is ordered with.
/// </summary>
internal sealed partial class RelayCore
{
    /// <summary>
    /// Forwards SendData as GetData without the core's lock. The receiver's send gate orders the
    /// forward with every seat change that decides what the receiver may get (see
    /// <see cref="Reseat"/>): a member that has left a room gets nothing more from it, and a host
    /// gets nothing more from a member after being told that it left.
    /// </summary>
    private void Forward(RelayPeer peer, MessageReader reader, SendMode mode)
    {
        if (peer.Seat is not { } seat || seat.Room.Closed || !seat.Forwards)
        {
            Counters.Dropped(DropReason.NoReceiver);
            return;
        }

        var length = reader.ReadInt32();
        var packet = reader.ReadBytesSpan();
        if (seat.IsHost && reader.Remaining == 0)
        {
            // A member's packet from a game just handed the room, sent before it heard it hosts:
            // for the old host, so there is nobody to give it to.
            Counters.Dropped(DropReason.NoReceiver);
            return;
        }

        var target = seat.IsHost ? Volatile.Read(ref membersById[reader.ReadUInt16()]) : seat.Room.Host;
        if (target is null)
        {
            Counters.Dropped(DropReason.NoReceiver);
            return;
        }

        using var writer = StartMessage(OpCodes.GetData);
        writer.WriteInt32(length);
        writer.WriteBytes(packet);
        if (!seat.IsHost)
        {
            writer.WriteUInt16(seat.MemberId);
        }

        lock (target.SendGate)
        {
            var stillThere = seat.IsHost
                ? target.Seat is { Forwards: true } memberSeat && ReferenceEquals(memberSeat.Room, seat.Room)
                : ReferenceEquals(peer.Seat, seat) && target.Seat is { IsHost: true } hostSeat && ReferenceEquals(hostSeat.Room, seat.Room);
            if (stillThere)
            {
                target.Send(writer.WrittenSpan, mode);
                Counters.Forwarded(mode);
                if (seat.IsHost)
                {
                    HostAnswered(seat.Room, target);
                }
            }
            else
            {
                Counters.Dropped(DropReason.NoReceiver);
            }
        }
    }

    /// <summary>
    /// Changes where a peer sits, holding the send gate of the peer and, for a member, that of its
    /// room's host (always the host's first), so that a forward runs wholly before or after it.
    /// </summary>
    private static void Reseat(RelayPeer peer, Seat? seat)
    {
        if (peer.Seat is { IsHost: false } current)
        {
            lock (current.Room.Host.SendGate)
            {
                lock (peer.SendGate)
                {
                    peer.Seat = seat;
                }
            }

            return;
        }

        if (seat is { IsHost: false } next)
        {
            lock (next.Room.Host.SendGate)
            {
                lock (peer.SendGate)
                {
                    peer.Seat = seat;
                }
            }

            return;
        }

        lock (peer.SendGate)
        {
            peer.Seat = seat;
        }
    }
}
