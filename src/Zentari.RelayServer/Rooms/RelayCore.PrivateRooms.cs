using Microsoft.Extensions.Logging;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// Private rooms: unlisted rooms that only their join code opens. A code is made with the
/// system's cryptographic random source when the room opens and forgotten when it closes; a
/// private room cannot be found in a list or joined by its id. Wrong codes cost budget per
/// connection and per address, as wrong passwords do, so that nobody can walk through codes.
/// Also the room details sent after each room list (which rooms offer a direct connection).
/// </summary>
internal sealed partial class RelayCore
{
    private readonly Dictionary<string, Room> roomsByCode = new(StringComparer.Ordinal);

    /// <summary>The number of open private rooms.</summary>
    public int PrivateRoomCount
    {
        get
        {
            lock (gate)
            {
                return roomsByCode.Count;
            }
        }
    }

    /// <summary>Handles the private-room messages; false for a tag that is not one of them.</summary>
    private bool HandlePrivateRooms(RelayPeer peer, OpCodes tag, MessageReader reader)
    {
        switch (tag)
        {
            case OpCodes.CreatePrivateRoom:
                CreatePrivateRoom(peer, reader);
                return true;
            case OpCodes.JoinWithCode:
                {
                    var code = reader.ReadText();
                    var relayOnly = reader.ReadBoolean();

                    // As with a join by id, only the host's local address is ever handed out.
                    reader.ReadText();
                    JoinWithCode(peer, code, relayOnly);
                    return true;
                }
            default:
                return false;
        }
    }

    private void CreatePrivateRoom(RelayPeer peer, MessageReader reader)
    {
        // Every field is read before anything changes, so a malformed request has no effect.
        var maxPlayers = reader.ReadInt32();
        var name = RoomName.Clean(reader.ReadText());
        var serverData = reader.ReadText();
        var relayOnly = reader.ReadBoolean();
        var localAddress = reader.ReadText();

        if (!TryTakeRoomId(peer, out var id))
        {
            return;
        }

        var code = NewJoinCode();
        var room = new Room(id, peer)
        {
            MaxPlayers = CapPlayers(maxPlayers),
            Name = name,
            Listed = false,
            ServerData = serverData,
            RelayOnly = relayOnly,
            HostLocalAddress = localAddress,
            JoinCode = code,
        };
        SeatHost(peer, room);
        roomsByCode.Add(code, room);

        // The code itself stays out of the log: whoever reads the log could join with it.
        if (throttle.Allow(ConnectionAdmission.Key(peer.Address), RoomChanges))
        {
            RelayLog.PrivateRoomCreated(log, id, name, peer, maxPlayers, relayOnly);
        }

        using var writer = StartMessage(OpCodes.PrivateRoomCreated);
        writer.WriteUInt16(id);
        writer.WriteText(code);
        peer.Send(writer.WrittenSpan, SendMode.Reliable);
        OfferIntroductions(room);
    }

    /// <summary>A code not in use by another open room; with 31^6 codes the first try nearly always is.</summary>
    private string NewJoinCode()
    {
        while (true)
        {
            var code = JoinCode.Generate();
            if (!roomsByCode.ContainsKey(code))
            {
                return code;
            }
        }
    }

    private void JoinWithCode(RelayPeer peer, string? typed, bool relayOnly)
    {
        var address = ConnectionAdmission.Key(peer.Address);
        if (!peer.WrongCodeRate!.HasToken || !codeGuesses.MayGuess(address))
        {
            // Out of budget: the code is not even looked at, so guessing learns nothing.
            Counters.CodeGuessRefused();
            if (throttle.Allow(address, "join codes refused"))
            {
                RelayLog.GuessingCodesTooFast(log, peer, address.ToString());
            }

            SendNoRoom(peer, NoRoomReason.TooManyWrongCodes);
            return;
        }

        if (JoinCode.Normalize(typed) is { } held && !roomsByCode.ContainsKey(held) && FindRoomElsewhere?.Invoke(held) is { } elsewhere)
        {
            SendRoomElsewhere(peer, elsewhere);
            return;
        }

        if (JoinCode.Normalize(typed) is not { } code || !roomsByCode.TryGetValue(code, out var room))
        {
            peer.WrongCodeRate.TryTake();
            codeGuesses.WrongGuess(address);
            Counters.WrongCode();
            if (throttle.Allow(peer, "wrong join codes"))
            {
                RelayLog.WrongJoinCode(log, peer);
            }

            SendNoRoom(peer, NoRoomReason.NoSuchRoom);
            return;
        }

        JoinRoom(peer, room, relayOnly);
    }

    private void ForgetJoinCode(Room room)
    {
        if (room.JoinCode is { } code)
        {
            roomsByCode.Remove(code);
        }
    }

    /// <summary>Follows a room list with what an older game does not read: which of its rooms offer a direct connection.</summary>
    private static void WriteRoomListDetails(MessageWriter writer, List<Room> listed)
    {
        writer.WriteInt32(listed.Count);
        foreach (var room in listed)
        {
            writer.WriteUInt16(room.Id);
            writer.WriteBoolean(!room.RelayOnly);
        }
    }

    private static void SendNoRoom(RelayPeer peer, NoRoomReason reason)
    {
        using var writer = StartMessage(OpCodes.NoRoomWithCode);
        writer.WriteInt32((int)reason);
        peer.Send(writer.WrittenSpan, SendMode.Reliable);
    }
}
