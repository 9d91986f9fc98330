using System.Net;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// What the fleet sees of this relay: its load and its rooms for the directory, and where a
/// private room held by another relay of the fleet lives, for a join with its code.
/// </summary>
internal sealed partial class RelayCore
{
    /// <summary>
    /// Where the private room that a normalised join code opens lives when another relay of the
    /// fleet holds it (its public address); null when none does or there is no fleet. Called under
    /// the core's lock: it must answer from memory.
    /// </summary>
    public Func<string, FleetAddress?>? FindRoomElsewhere { get; set; }

    /// <summary>The relay's load (with the players in its lobby, in no room yet) and rooms as the fleet directory holds them; codes are given to <paramref name="hashCode"/> and only their hash kept.</summary>
    public (int Players, int LobbyPlayers, int OpenSeats, FleetRoom[] Rooms) FleetState(Func<string, string?> hashCode)
    {
        lock (gate)
        {
            var players = 0;
            var lobby = 0;
            foreach (var peer in peers)
            {
                if (peer.Authenticated)
                {
                    players++;
                    lobby += peer.Room is null ? 1 : 0;
                }
            }

            var openSeats = 0;
            var entries = new FleetRoom[rooms.Count];
            var i = 0;
            foreach (var room in rooms.Values)
            {
                if (room.Shown && !room.IsFull)
                {
                    openSeats += room.MaxPlayers - room.CurrentPlayers;
                }

                entries[i++] = new FleetRoom
                {
                    Id = room.Id,
                    Name = room.Name,
                    Players = room.CurrentPlayers,
                    MaxPlayers = room.MaxPlayers,
                    Listed = room.Shown,
                    CodeHash = room.JoinCode is { } code ? hashCode(code) : null,
                    Direct = !room.RelayOnly,
                };
            }

            return (players, lobby, openSeats, entries);
        }
    }

    /// <summary>
    /// Whether a game-info request from <paramref name="address"/> may have its join code looked up
    /// in the fleet. The document tells which relay holds a code, so asking it is a guess like a
    /// join with that code: a code that opens no room here or elsewhere costs the address one
    /// wrong guess, and an address out of guesses has its code ignored (it gets the quick-play
    /// choice), so the document cannot be used to walk the codes faster than the relay allows.
    /// </summary>
    public bool MayLookUpCode(IPAddress? address, string code)
    {
        var key = ConnectionAdmission.Key(address);
        lock (gate)
        {
            if (!codeGuesses.MayGuess(key))
            {
                Counters.CodeGuessRefused();
                return false;
            }

            if (JoinCode.Normalize(code) is { } held && (roomsByCode.ContainsKey(held) || FindRoomElsewhere?.Invoke(held) is not null))
            {
                return true;
            }

            codeGuesses.WrongGuess(key);
            Counters.WrongCode();
            return false;
        }
    }

    /// <summary>
    /// Tells a game where the room of its join code lives, then says "no room" as an older game
    /// expects (a game that follows the first answer ignores the second). A code that opens a room
    /// somewhere is a right code: it costs no budget.
    /// </summary>
    private void SendRoomElsewhere(RelayPeer peer, FleetAddress elsewhere)
    {
        if (throttle.Allow(peer, "joins sent to another relay"))
        {
            FleetLog.RoomElsewhere(log, peer, elsewhere.ToString());
        }

        using (var writer = StartMessage(OpCodes.RoomElsewhere))
        {
            writer.WriteText(elsewhere.Host);
            writer.WriteInt32(elsewhere.Port);
            peer.Send(writer.WrittenSpan, SendMode.Reliable);
        }

        SendNoRoom(peer, NoRoomReason.NoSuchRoom);
    }
}
