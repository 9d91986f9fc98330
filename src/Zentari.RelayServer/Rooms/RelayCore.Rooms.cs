using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// Rooms and their members: creating a room, joining it (seated or handed the host's direct
/// address), kicking, the host's room data, and leaving, where a host's leaving closes the room.
/// </summary>
internal sealed partial class RelayCore
{
    private void CreateRoom(RelayPeer peer, MessageReader reader)
    {
        // Every field is read before anything changes, so a malformed request has no effect.
        var maxPlayers = reader.ReadInt32();
        var name = reader.ReadText();
        var listed = reader.ReadBoolean();
        var serverData = reader.ReadText();
        var relayOnly = reader.ReadBoolean();
        var localAddress = reader.ReadText();

        if (!TryTakeRoomId(peer, out var id))
        {
            return;
        }

        var room = new Room(id, peer)
        {
            MaxPlayers = CapPlayers(maxPlayers),
            Name = RoomName.Clean(name),
            HostAlive = peer.ShowedLife,
            Listed = listed,
            ServerData = serverData,
            RelayOnly = relayOnly,
            HostLocalAddress = localAddress,
        };
        SeatHost(peer, room);
        if (throttle.Allow(ConnectionAdmission.Key(peer.Address), RoomChanges))
        {
            RelayLog.RoomCreated(log, id, name, peer, maxPlayers, listed, relayOnly);
        }

        using var writer = StartMessage(OpCodes.RoomCreated);
        writer.WriteUInt16(id);
        peer.Send(writer.WrittenSpan, SendMode.Reliable);
        OfferIntroductions(room);
    }

    /// <summary>
    /// Takes the peer out of any room it is in and, unless it may not open another room now, an
    /// id for its new one; false when it gets none.
    /// </summary>
    private bool TryTakeRoomId(RelayPeer peer, out ushort id)
    {
        LeaveRoom(peer, "created another room");
        id = 0;
        return !RefuseRoom(peer) && roomIds.TryTake(out id);
    }

    /// <summary>Opens <paramref name="room"/> with <paramref name="peer"/> as its host.</summary>
    private void SeatHost(RelayPeer peer, Room room)
    {
        rooms.Add(room.Id, room);
        Reseat(peer, new Seat(room, 0));
    }

    private void Join(RelayPeer peer, ushort roomId, bool relayOnly)
    {
        // A private room answers to its code only: by its id it is not there at all.
        if (!rooms.TryGetValue(roomId, out var room) || room.JoinCode is not null)
        {
            JoinRefused(peer, roomId, "there is no such room");
            SendEmpty(peer, OpCodes.ServerLeft);
            return;
        }

        JoinRoom(peer, room, relayOnly);
    }

    /// <summary>Seats a peer in a room it may join, or hands it the host's direct address first.</summary>
    private void JoinRoom(RelayPeer peer, Room room, bool relayOnly)
    {
        var roomId = room.Id;

        if (ReferenceEquals(peer.Room, room))
        {
            if (peer.IsHost)
            {
                JoinRefused(peer, roomId, "it hosts that room");
                SendEmpty(peer, OpCodes.ServerLeft);
            }
            else if (peer.Seat is { Standby: true } standby)
            {
                // A direct member falling back to the relay: its stand-by seat becomes its seat.
                TakeUpStandbySeat(peer, standby);
            }
            else
            {
                SendMemberMessage(peer, OpCodes.ServerJoined, peer.MemberId);
            }

            return;
        }

        LeaveRoom(peer, $"joins room {roomId}");
        if (room.IsFull)
        {
            JoinRefused(peer, roomId, $"it is full ({room.CurrentPlayers} of {room.MaxPlayers})");
            SendEmpty(peer, OpCodes.ServerLeft);
            return;
        }

        var directAddress = relayOnly || room.RelayOnly ? null : DirectConnectAddress.Choose(room.Host.Address, peer.Address, room.HostLocalAddress);
        if (directAddress is not null)
        {
            RelayLog.DirectConnectOffered(log, peer, roomId);
            peer.DirectOffer = (room, room.Host);
            IssueTicket(peer, room);
            using var writer = StartMessage(OpCodes.ServerConnectionData);
            writer.WriteText(directAddress);
            peer.Send(writer.WrittenSpan, SendMode.Reliable);
            return;
        }

        if (!memberIds.TryTake(out var memberId))
        {
            JoinRefused(peer, roomId, "no member id is free");
            SendEmpty(peer, OpCodes.ServerLeft);
            return;
        }

        room.Members.Add(memberId, peer);
        peer.AwaitingHostSince = time.GetTimestamp();
        Reseat(peer, new Seat(room, memberId));
        Volatile.Write(ref membersById[memberId], peer);
        if (throttle.Allow(ConnectionAdmission.Key(peer.Address), RoomChanges))
        {
            RelayLog.MemberJoined(log, peer, memberId, roomId, room.CurrentPlayers, room.MaxPlayers);
        }
        SendMemberMessage(peer, OpCodes.ServerJoined, memberId);
        SendMemberMessage(room.Host, OpCodes.ServerJoined, memberId);
    }

    private void Kick(RelayPeer peer, ushort memberId)
    {
        if (!peer.IsHost)
        {
            NotHost(peer, nameof(OpCodes.KickPlayer));
            return;
        }

        var room = peer.Room!;
        if (!room.Members.TryGetValue(memberId, out var member))
        {
            return;
        }

        RemoveMember(room, member);
        if (throttle.Allow(ConnectionAdmission.Key(member.Address), RoomChanges))
        {
            RelayLog.MemberKicked(log, member, memberId, room.Id);
        }
        SendEmpty(member, OpCodes.ServerLeft);
    }

    private void UpdateRoomData(RelayPeer peer, string? serverData, int maxPlayers)
    {
        if (!peer.IsHost)
        {
            NotHost(peer, nameof(OpCodes.UpdateRoomData));
            return;
        }

        peer.Room!.ServerData = serverData;
        peer.Room.MaxPlayers = CapPlayers(maxPlayers);
    }

    /// <summary>Takes a peer out of its room: a host closes the room, a member leaves it.</summary>
    private void LeaveRoom(RelayPeer peer, string why)
    {
        if (peer.Room is not { } room)
        {
            return;
        }

        if (peer.IsHost)
        {
            room.Closed = true;
            foreach (var member in room.Members.Values.ToList())
            {
                ReleaseMemberId(member.MemberId);
                Reseat(member, null);
                SendEmpty(member, OpCodes.ServerLeft);
            }

            room.Members.Clear();
            rooms.Remove(room.Id);
            ForgetJoinCode(room);
            roomIds.Release(room.Id);
            Reseat(peer, null);
            if (throttle.Allow(ConnectionAdmission.Key(peer.Address), RoomChanges))
            {
                RelayLog.RoomClosed(log, room.Id, peer, why);
            }
            return;
        }

        var memberId = peer.MemberId;
        RemoveMember(room, peer);
        if (throttle.Allow(ConnectionAdmission.Key(peer.Address), RoomChanges))
        {
            RelayLog.MemberLeft(log, peer, memberId, room.Id, why);
        }
    }

    /// <summary>Removes a member and tells the host, which learns of departures only this way.</summary>
    private void RemoveMember(Room room, RelayPeer member)
    {
        var memberId = member.MemberId;
        var standby = member.Seat is { Standby: true };
        room.Members.Remove(memberId);
        ReleaseMemberId(memberId);
        Reseat(member, null);

        // The host never heard of a stand-by seat: its member left the host's direct link.
        if (!standby)
        {
            SendMemberMessage(room.Host, OpCodes.PlayerDisconnected, memberId);
        }
    }

    private void ReleaseMemberId(ushort memberId)
    {
        Volatile.Write(ref membersById[memberId], null);
        memberIds.Release(memberId);
    }
}
