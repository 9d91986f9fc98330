using Microsoft.Extensions.Logging;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// Limits on rooms: how many the relay holds, how many one address hosts at once, how fast an
/// address may open them, and how many players a room may advertise. A peer hosts one room at a
/// time already (creating another closes the first).
/// </summary>
internal sealed partial class RelayCore
{
    private AddressBudgets? roomCreations;

    private AddressBudgets RoomCreations => roomCreations ??= new AddressBudgets(options.RoomsPerMinutePerAddress / 60, options.RoomCreationBurst, time);

    /// <summary>Whether <paramref name="peer"/> may not open a room now; a refusal is counted and logged (throttled per address).</summary>
    private bool RefuseRoom(RelayPeer peer)
    {
        var address = ConnectionAdmission.Key(peer.Address);
        RoomRefusal? refusal = null;
        if (rooms.Count >= options.MaxRooms)
        {
            refusal = RoomRefusal.RoomLimit;
        }
        else if (rooms.Values.Count(r => ConnectionAdmission.Key(r.Host.Address).Equals(address)) >= options.MaxRoomsPerAddress)
        {
            refusal = RoomRefusal.AddressLimit;
        }
        else if (!RoomCreations.TryTake(address))
        {
            refusal = RoomRefusal.RateLimit;
        }

        if (refusal is not { } why)
        {
            return false;
        }

        // A game of this version gives up its wait at once (and may look for another relay); an older one waits it out.
        Counters.RoomRefused(why);
        using (var writer = StartMessage(OpCodes.RoomRefused))
        {
            writer.WriteInt32((int)why);
            peer.Send(writer.WrittenSpan, SendMode.Reliable);
        }

        if (throttle.Allow(address, "refused rooms"))
        {
            switch (why)
            {
                case RoomRefusal.RoomLimit:
                    RelayLog.RoomRefused(log, peer, options.MaxRooms);
                    break;
                case RoomRefusal.AddressLimit:
                    RelayLog.RoomRefusedForAddress(log, peer, options.MaxRoomsPerAddress);
                    break;
                default:
                    RelayLog.RoomRefusedTooFast(log, peer, options.RoomsPerMinutePerAddress);
                    break;
            }
        }

        return true;
    }

    /// <summary>The maximum a room may advertise: what its host asks for, within the relay's cap.</summary>
    private int CapPlayers(int asked) => Math.Min(asked, options.MaxRoomPlayers);
}
