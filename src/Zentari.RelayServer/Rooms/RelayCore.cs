using Microsoft.Extensions.Logging;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// The relay's rules, independent of how peers are connected: authentication, the room list,
/// rooms and their members, forwarding, leaving and kicking. Endpoints report peers and their
/// messages from any thread. Control messages change the state under one lock; sends made
/// under it only queue, they never block. <c>SendData</c>, nearly all of the traffic, is forwarded
/// without that lock from the published seats and the member table, so that endpoint threads
/// forward side by side.
/// </summary>
internal sealed class RelayCore
{
    private const long DropWarningIntervalMs = 5000;
    private readonly Lock _gate = new();
    private readonly RelayServerOptions _options;
    private readonly PasswordCheck _password;
    private readonly ILogger _log;
    private readonly Dictionary<ushort, Room> _rooms = [];
    private readonly IdAllocator _roomIds = new();
    private readonly IdAllocator _memberIds = new();
    private readonly HashSet<RelayPeer> _peers = [];

    // Members by relay member id, written under the lock and read by forwarding without it.
    private readonly RelayPeer?[] _membersById = new RelayPeer?[ushort.MaxValue + 1];

    public RelayCore(RelayServerOptions options, ILogger log)
    {
        _options = options;
        _password = new PasswordCheck(options.Password ?? throw new ArgumentException("A password is required.", nameof(options)));
        _log = log;
    }

    public int PeerCount
    {
        get
        {
            lock (_gate)
            {
                return _peers.Count;
            }
        }
    }

    public int RoomCount
    {
        get
        {
            lock (_gate)
            {
                return _rooms.Count;
            }
        }
    }

    /// <summary>Whether one more peer may connect.</summary>
    public bool HasRoomForPeer()
    {
        lock (_gate)
        {
            return _peers.Count < _options.MaxConnections;
        }
    }

    public void PeerConnected(RelayPeer peer)
    {
        lock (_gate)
        {
            peer.Rate = new TokenBucket(_options.MessagesPerSecond, _options.MessageBurst);
            _peers.Add(peer);
            RelayLog.PeerConnected(_log, peer);
            SendEmpty(peer, OpCodes.AuthenticationRequest);
        }
    }

    public void PeerDisconnected(RelayPeer peer)
    {
        lock (_gate)
        {
            if (Forget(peer))
            {
                RelayLog.PeerDisconnected(_log, peer);
            }
        }
    }

    /// <summary>Handles one encoded message (tag and payload) that <paramref name="peer"/> sent in <paramref name="mode"/>.</summary>
    public void MessageReceived(RelayPeer peer, byte[] data, int offset, int count, SendMode mode)
    {
        if (peer.Gone)
        {
            return;
        }

        if (count > _options.MaxMessageBytes)
        {
            WarnDrop(peer, $"a message of {count} bytes is above the limit of {_options.MaxMessageBytes}");
            return;
        }

        if (peer.Rate is { } rate && !rate.TryTake())
        {
            WarnDrop(peer, $"it sends more than {_options.MessagesPerSecond} messages a second");
            return;
        }

        if (!Message.TryReadTag(data.AsSpan(offset, count), out var tag))
        {
            RelayLog.DroppedMalformed(_log, peer, "(none)", "the message is shorter than its tag");
            return;
        }

        if (!peer.Authenticated && tag != (ushort)OpCodes.AuthenticationResponse)
        {
            RelayLog.IgnoredUnauthenticated(_log, peer, tag);
            return;
        }

        using var reader = MessageReader.Create(data, offset + Message.TagSize, count - Message.TagSize);
        try
        {
            if (tag == (ushort)OpCodes.SendData)
            {
                Forward(peer, reader, mode);
                return;
            }

            lock (_gate)
            {
                if (!peer.Gone)
                {
                    Handle(peer, (OpCodes)tag, reader);
                }
            }
        }
        catch (MessageFormatException error)
        {
            RelayLog.DroppedMalformed(_log, peer, ((OpCodes)tag).ToString(), error.Message);
        }
    }

    /// <summary>Disconnects peers that have not authenticated in time.</summary>
    public void Sweep()
    {
        var limitMs = (long)(_options.AuthenticationTimeoutSeconds * 1000);
        var now = Environment.TickCount64;
        lock (_gate)
        {
            foreach (var peer in _peers.Where(p => !p.Authenticated && now - p.ConnectedAt >= limitMs).ToList())
            {
                RelayLog.AuthenticationTimedOut(_log, peer, _options.AuthenticationTimeoutSeconds);
                Drop(peer);
            }
        }
    }

    /// <summary>Closes every peer, for shut-down.</summary>
    public void CloseAll()
    {
        lock (_gate)
        {
            foreach (var peer in _peers.ToList())
            {
                Drop(peer);
            }
        }
    }

    private void Handle(RelayPeer peer, OpCodes tag, MessageReader reader)
    {
        switch (tag)
        {
            case OpCodes.AuthenticationResponse:
                Authenticate(peer, reader.ReadText());
                break;
            case OpCodes.RequestServers:
                SendRoomList(peer);
                break;
            case OpCodes.CreateRoom:
                CreateRoom(peer, reader);
                break;
            case OpCodes.JoinServer:
                Join(peer, reader.ReadUInt16(), reader.ReadBoolean(), reader.ReadText());
                break;
            case OpCodes.LeaveRoom:
                LeaveRoom(peer, "left");
                break;
            case OpCodes.KickPlayer:
                Kick(peer, reader.ReadUInt16());
                break;
            case OpCodes.UpdateRoomData:
                UpdateRoomData(peer, reader.ReadText(), reader.ReadInt32());
                break;
            default:
                RelayLog.IgnoredTag(_log, peer, (ushort)tag);
                break;
        }
    }

    private void Authenticate(RelayPeer peer, string? presented)
    {
        if (_password.Matches(presented))
        {
            if (!peer.Authenticated)
            {
                peer.Authenticated = true;
                RelayLog.Authenticated(_log, peer);
            }

            SendEmpty(peer, OpCodes.Authenticated);
            return;
        }

        peer.WrongPasswords++;
        RelayLog.WrongPassword(_log, peer, peer.WrongPasswords, _options.MaxWrongPasswords);
        if (peer.WrongPasswords >= _options.MaxWrongPasswords)
        {
            RelayLog.DisconnectedAfterWrongPasswords(_log, peer, peer.WrongPasswords);
            Drop(peer);
        }
    }

    private void SendRoomList(RelayPeer peer)
    {
        using var writer = StartMessage(OpCodes.ServerListResponse);
        var listed = _rooms.Values.Where(r => r.Listed).ToList();
        writer.WriteInt32(listed.Count);
        foreach (var room in listed)
        {
            writer.WriteText(room.Name);
            writer.WriteInt32(room.CurrentPlayers);
            writer.WriteInt32(room.MaxPlayers);
            writer.WriteUInt16(room.Id);
            writer.WriteText(room.ServerData);
        }

        peer.Send(writer.WrittenSpan, SendMode.Reliable);
    }

    private void CreateRoom(RelayPeer peer, MessageReader reader)
    {
        // Every field is read before anything changes, so a malformed request has no effect.
        var maxPlayers = reader.ReadInt32();
        var name = reader.ReadText();
        var listed = reader.ReadBoolean();
        var serverData = reader.ReadText();
        var relayOnly = reader.ReadBoolean();
        var localAddress = reader.ReadText();

        LeaveRoom(peer, "created another room");
        if (_rooms.Count >= _options.MaxRooms || !_roomIds.TryTake(out var id))
        {
            RelayLog.RoomRefused(_log, peer, _options.MaxRooms);
            return;
        }

        var room = new Room(id, peer)
        {
            MaxPlayers = maxPlayers,
            Name = name,
            Listed = listed,
            ServerData = serverData,
            RelayOnly = relayOnly,
            HostLocalAddress = localAddress,
        };
        _rooms.Add(id, room);
        Reseat(peer, new Seat(room, 0));
        RelayLog.RoomCreated(_log, id, name, peer, maxPlayers, listed, relayOnly);

        using var writer = StartMessage(OpCodes.RoomCreated);
        writer.WriteUInt16(id);
        peer.Send(writer.WrittenSpan, SendMode.Reliable);
    }

    private void Join(RelayPeer peer, ushort roomId, bool relayOnly, string? localAddress)
    {
        _ = localAddress;
        if (!_rooms.TryGetValue(roomId, out var room))
        {
            RelayLog.JoinRefused(_log, peer, roomId, "there is no such room");
            SendEmpty(peer, OpCodes.ServerLeft);
            return;
        }

        if (ReferenceEquals(peer.Room, room))
        {
            if (peer.IsHost)
            {
                RelayLog.JoinRefused(_log, peer, roomId, "it hosts that room");
                SendEmpty(peer, OpCodes.ServerLeft);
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
            RelayLog.JoinRefused(_log, peer, roomId, $"it is full ({room.CurrentPlayers} of {room.MaxPlayers})");
            SendEmpty(peer, OpCodes.ServerLeft);
            return;
        }

        var directAddress = relayOnly || room.RelayOnly ? null : DirectConnectAddress.Choose(room.Host.Address, peer.Address, room.HostLocalAddress);
        if (directAddress is not null)
        {
            RelayLog.DirectConnectOffered(_log, peer, roomId);
            using var writer = StartMessage(OpCodes.ServerConnectionData);
            writer.WriteText(directAddress);
            peer.Send(writer.WrittenSpan, SendMode.Reliable);
            return;
        }

        if (!_memberIds.TryTake(out var memberId))
        {
            RelayLog.JoinRefused(_log, peer, roomId, "no member id is free");
            SendEmpty(peer, OpCodes.ServerLeft);
            return;
        }

        room.Members.Add(memberId, peer);
        Reseat(peer, new Seat(room, memberId));
        Volatile.Write(ref _membersById[memberId], peer);
        RelayLog.MemberJoined(_log, peer, memberId, roomId, room.CurrentPlayers, room.MaxPlayers);
        SendMemberMessage(peer, OpCodes.ServerJoined, memberId);
        SendMemberMessage(room.Host, OpCodes.ServerJoined, memberId);
    }

    /// <summary>
    /// Forwards SendData as GetData without the core's lock. The receiver's send gate orders the
    /// forward with every seat change that decides what the receiver may get (see
    /// <see cref="Reseat"/>): a member that has left a room gets nothing more from it, and a host
    /// gets nothing more from a member after being told that it left.
    /// </summary>
    private void Forward(RelayPeer peer, MessageReader reader, SendMode mode)
    {
        if (peer.Seat is not { } seat || seat.Room.Closed)
        {
            return;
        }

        var length = reader.ReadInt32();
        var packet = reader.ReadBytesSpan();
        var target = seat.IsHost ? Volatile.Read(ref _membersById[reader.ReadUInt16()]) : seat.Room.Host;
        if (target is null)
        {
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
                ? ReferenceEquals(target.Seat?.Room, seat.Room)
                : ReferenceEquals(peer.Seat, seat) && target.Seat is { IsHost: true } hostSeat && ReferenceEquals(hostSeat.Room, seat.Room);
            if (stillThere)
            {
                target.Send(writer.WrittenSpan, mode);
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

    private void Kick(RelayPeer peer, ushort memberId)
    {
        if (!peer.IsHost)
        {
            RelayLog.NotHost(_log, peer, nameof(OpCodes.KickPlayer));
            return;
        }

        var room = peer.Room!;
        if (!room.Members.TryGetValue(memberId, out var member))
        {
            return;
        }

        RemoveMember(room, member);
        RelayLog.MemberKicked(_log, member, memberId, room.Id);
        SendEmpty(member, OpCodes.ServerLeft);
    }

    private void UpdateRoomData(RelayPeer peer, string? serverData, int maxPlayers)
    {
        if (!peer.IsHost)
        {
            RelayLog.NotHost(_log, peer, nameof(OpCodes.UpdateRoomData));
            return;
        }

        peer.Room!.ServerData = serverData;
        peer.Room.MaxPlayers = maxPlayers;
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
            _rooms.Remove(room.Id);
            _roomIds.Release(room.Id);
            Reseat(peer, null);
            RelayLog.RoomClosed(_log, room.Id, peer, why);
            return;
        }

        var memberId = peer.MemberId;
        RemoveMember(room, peer);
        RelayLog.MemberLeft(_log, peer, memberId, room.Id, why);
    }

    /// <summary>Removes a member and tells the host, which learns of departures only this way.</summary>
    private void RemoveMember(Room room, RelayPeer member)
    {
        var memberId = member.MemberId;
        room.Members.Remove(memberId);
        ReleaseMemberId(memberId);
        Reseat(member, null);
        SendMemberMessage(room.Host, OpCodes.PlayerDisconnected, memberId);
    }

    private void ReleaseMemberId(ushort memberId)
    {
        Volatile.Write(ref _membersById[memberId], null);
        _memberIds.Release(memberId);
    }

    /// <summary>Closes a peer's link and forgets it at once, whatever the endpoint reports later.</summary>
    private void Drop(RelayPeer peer)
    {
        Forget(peer);
        peer.Close();
    }

    private bool Forget(RelayPeer peer)
    {
        if (!_peers.Remove(peer))
        {
            return false;
        }

        LeaveRoom(peer, "its connection ended");
        peer.Gone = true;
        return true;
    }

    private void WarnDrop(RelayPeer peer, string why)
    {
        var now = Environment.TickCount64;
        if (peer.LastDropWarning is not { } last || now - last >= DropWarningIntervalMs)
        {
            peer.LastDropWarning = now;
            RelayLog.DroppingMessages(_log, peer, why);
        }
    }

    private static MessageWriter StartMessage(OpCodes tag)
    {
        var writer = MessageWriter.Create();
        writer.WriteUInt16((ushort)tag);
        return writer;
    }

    private static void SendEmpty(RelayPeer peer, OpCodes tag)
    {
        if (peer.Gone)
        {
            return;
        }

        using var writer = StartMessage(tag);
        peer.Send(writer.WrittenSpan, SendMode.Reliable);
    }

    private static void SendMemberMessage(RelayPeer peer, OpCodes tag, ushort memberId)
    {
        if (peer.Gone)
        {
            return;
        }

        using var writer = StartMessage(tag);
        writer.WriteUInt16(memberId);
        peer.Send(writer.WrittenSpan, SendMode.Reliable);
    }
}
