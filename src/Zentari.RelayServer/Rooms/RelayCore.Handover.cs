using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// Host handover: a room outlives its host. The host names, best first, the members that should
/// take over; when it hands over on purpose, or its connection ends, the room keeps its id and the
/// first named member still there becomes its host. The other members that said they can follow
/// a moving host are told to reconnect to it, and the rest are sent away as when a room closes.
/// Only the host names successors and only the host hands over, so no member can make itself host.
/// A room whose host named nobody (an older game) closes as it always did.
/// </summary>
internal sealed partial class RelayCore
{
    /// <summary>Seconds a member told that its host moved has to reconnect before it is taken out of the room.</summary>
    public const double RejoinSeconds = 15;

    // Games that said they can take over a room and follow a host that moves.
    private readonly HashSet<RelayPeer> canTakeOver = [];

    // Members told that their host moved, and when (a timestamp of the relay's clock).
    private readonly Dictionary<RelayPeer, long> rejoiningSince = [];

    // Rooms whose members said lately that their host went silent, and when they last did.
    private readonly Dictionary<Room, long> silenceReported = [];

    // When the sweep last ran (at first, when the relay started), and when the relay last came back from a stop of its own (stopped,
    // swapped out, starved of a core) that kept its sweeps from running for a silence limit or
    // more: meanwhile it heard nobody, and that is no host's silence.
    private long lastSweep;
    private long resumedAt;

    /// <summary>Handles the handover messages; false for a tag that is not one of them.</summary>
    private bool HandleHandover(RelayPeer peer, OpCodes tag, MessageReader reader)
    {
        switch (tag)
        {
            case OpCodes.CanTakeOver:
                canTakeOver.Add(peer);
                return true;
            case OpCodes.NameSuccessors:
                NameSuccessors(peer, reader);
                return true;
            case OpCodes.HandOver:
                PlannedHandOver(peer);
                return true;
            case OpCodes.RejoinRoom:
                Rejoin(peer);
                return true;
            case OpCodes.HostSilent:
                HostSilent(peer);
                return true;
            case OpCodes.StandbySeat:
                SeatStandby(peer, reader.ReadUInt16());
                return true;
            default:
                return false;
        }
    }

    private void NameSuccessors(RelayPeer peer, MessageReader reader)
    {
        // Every field is read before anything changes, so a malformed list has no effect.
        var count = reader.ReadInt32();
        if (count is < 0 or > Successors.MaxNamed)
        {
            throw new MessageFormatException($"a successor list of {count} members is outside 0 to {Successors.MaxNamed}");
        }

        var named = new ushort[count];
        for (var i = 0; i < count; i++)
        {
            named[i] = reader.ReadUInt16();
        }

        if (!peer.IsHost)
        {
            NotHost(peer, nameof(OpCodes.NameSuccessors));
            return;
        }

        peer.Room!.Successors = named;
        HandoverLog.SuccessorsNamed(log, peer.Room.Id, count);
    }

    private void PlannedHandOver(RelayPeer peer)
    {
        if (!peer.IsHost)
        {
            NotHost(peer, nameof(OpCodes.HandOver));
            return;
        }

        if (!HandOver(peer, "left", hostMayReturn: false))
        {
            LeaveRoom(peer, "left");
        }
    }

    /// <summary>Hands a lost host's room over when it can; false when the room is to close as before.</summary>
    private bool HandOverOnLoss(RelayPeer peer)
    {
        canTakeOver.Remove(peer);
        rejoiningSince.Remove(peer);
        return peer.IsHost && HandOver(peer, "lost its connection", hostMayReturn: true);
    }

    /// <summary>
    /// Makes the first named successor still in the room its host; false when there is none.
    /// <paramref name="hostMayReturn"/>: the old host did not leave on purpose (it was lost or went
    /// silent), so the new host keeps its seat for it as for a member that dropped.
    /// </summary>
    private bool HandOver(RelayPeer oldHost, string why, bool hostMayReturn)
    {
        var room = oldHost.Room!;
        if (room.Successors is not { } named || room.Members.Count == 0)
        {
            return false;
        }

        RelayPeer? successor = null;
        ushort successorId = 0;
        foreach (var id in named)
        {
            if (room.Members.TryGetValue(id, out var member) && !member.Gone && canTakeOver.Contains(member))
            {
                successor = member;
                successorId = id;
                break;
            }
        }

        if (successor is null)
        {
            foreach (var member in room.Members.Values.Where(canTakeOver.Contains))
            {
                using var failed = StartMessage(OpCodes.HandoverFailed);
                failed.WriteInt32((int)HandoverFailure.NoSuccessor);
                member.Send(failed.WrittenSpan, SendMode.Reliable);
            }

            HandoverLog.NoSuccessor(log, room.Id, why);
            return false;
        }

        Reseat(oldHost, null);
        room.Members.Remove(successorId);
        ReleaseMemberId(successorId);
        Reseat(successor, null);
        room.Host = successor;
        Reseat(successor, new Seat(room, 0));
        room.Successors = named.Where(id => id != successorId).ToArray();
        successor.LastHeard = time.GetTimestamp();

        // The direct-connect offer and the introductions were the old host's; the new one starts
        // relay only and reports its own direct members.
        room.RelayOnly = true;
        room.HostLocalAddress = null;
        room.IntroductionSecret = null;
        room.Registration = null;
        room.Tickets.Clear();
        room.DirectMembers = 0;

        var rejoining = new List<ushort>();
        var sentAway = 0;
        foreach (var (id, member) in room.Members.ToList())
        {
            if (canTakeOver.Contains(member))
            {
                Reseat(member, new Seat(room, id) { Rejoining = true });
                member.AwaitingHostSince = 0;
                rejoiningSince[member] = time.GetTimestamp();
                rejoining.Add(id);
                continue;
            }

            // An older game cannot follow: it leaves as when a room closes.
            room.Members.Remove(id);
            ReleaseMemberId(id);
            Reseat(member, null);
            SendEmpty(member, OpCodes.ServerLeft);
            sentAway++;
        }

        using (var writer = StartMessage(OpCodes.NowHosting))
        {
            writer.WriteUInt16(room.Id);
            writer.WriteText(room.JoinCode);
            writer.WriteInt32(rejoining.Count);
            foreach (var id in rejoining)
            {
                writer.WriteUInt16(id);
            }

            writer.WriteBoolean(hostMayReturn);
            successor.Send(writer.WrittenSpan, SendMode.Reliable);
        }

        foreach (var id in rejoining)
        {
            SendMemberMessage(room.Members[id], OpCodes.HostMoved, successorId);
        }

        RoomListCache.Changed();
        HandoverLog.HandedOver(log, room.Id, oldHost, successorId, successor, why, rejoining.Count, sentAway);
        return true;
    }

    /// <summary>
    /// A member that can take over says its host went silent. Only a hint: the room moves only
    /// when the relay itself has had nothing from the host for <see cref="RelayServerOptions.HostSilenceSeconds"/>,
    /// so no member can take a room from a host that still talks to the relay, and only to the
    /// successor the host named last. The sweep looks again while reports are fresh.
    /// </summary>
    private void HostSilent(RelayPeer peer)
    {
        if (peer.Seat is not { IsHost: false, Rejoining: false } seat || seat.Room.Successors is null || !canTakeOver.Contains(peer))
        {
            Counters.Dropped(DropReason.NotAllowed);
            return;
        }

        var now = time.GetTimestamp();
        silenceReported[seat.Room] = now;
        HandOverIfSilent(seat.Room, now);
    }

    /// <summary>Hands over rooms whose host has been silent long enough since a member reported it; reports older than twice the limit are forgotten.</summary>
    private void SweepSilentHosts(long now)
    {
        foreach (var (room, reportedAt) in silenceReported.ToList())
        {
            if (room.Closed || time.GetElapsedTime(reportedAt, now).TotalSeconds > 2 * options.HostSilenceSeconds)
            {
                silenceReported.Remove(room);
                continue;
            }

            HandOverIfSilent(room, now);
        }
    }

    /// <summary>Called first by every sweep: notes a stop of the relay's own, after which hosts' silence is counted afresh.</summary>
    private void NoteSweep(long now)
    {
        if (RelayWasStopped(now))
        {
            resumedAt = now;
        }

        lastSweep = now;
    }

    // No sweep for a silence limit or more: the relay itself was stopped and has not swept since.
    private bool RelayWasStopped(long now) =>
        time.GetElapsedTime(lastSweep, now).TotalSeconds >= options.HostSilenceSeconds;

    private void HandOverIfSilent(Room room, long now)
    {
        // Just back from a stop of its own, the relay may hear a member's report before the
        // host's messages that waited meanwhile: the report stays for the sweep to weigh.
        if (room.Closed || RelayWasStopped(now))
        {
            return;
        }

        var host = room.Host;
        var silence = time.GetElapsedTime(Math.Max(host.LastHeard, resumedAt), now).TotalSeconds;
        if (silence < options.HostSilenceSeconds)
        {
            return;
        }

        silenceReported.Remove(room);
        if (HandOver(host, FormattableString.Invariant($"went silent for {silence:0.0} s"), hostMayReturn: true))
        {
            // The silent host's game learns it lost the room as a lost relay connection, instead
            // of serving on to nobody.
            HandoverLog.SilentHostDropped(log, room.Id, host);
            Drop(host);
        }
    }

    /// <summary>A member told that its host moved reconnects: both it and the new host hear it joined.</summary>
    private void Rejoin(RelayPeer peer)
    {
        if (peer.Seat is not { Rejoining: true } seat)
        {
            // Nothing to reconnect to: a member of a room that did not move, or a peer in no room.
            Counters.Dropped(DropReason.NotAllowed);
            return;
        }

        rejoiningSince.Remove(peer);
        Reseat(peer, new Seat(seat.Room, seat.MemberId));
        peer.AwaitingHostSince = time.GetTimestamp();
        SendMemberMessage(peer, OpCodes.ServerJoined, seat.MemberId);
        SendMemberMessage(seat.Room.Host, OpCodes.ServerJoined, seat.MemberId);
    }

    /// <summary>A member that has not reconnected to its room's new host in time leaves the room, as if it had left, and is told so.</summary>
    private void SweepRejoining(long now)
    {
        foreach (var (member, since) in rejoiningSince.ToList())
        {
            if (time.GetElapsedTime(since, now).TotalSeconds < RejoinSeconds)
            {
                continue;
            }

            rejoiningSince.Remove(member);
            if (member.Seat is { Rejoining: true })
            {
                LeaveRoom(member, "did not reconnect to the room's new host in time");
                SendEmpty(member, OpCodes.ServerLeft);
                RoomListCache.Changed();
            }
        }
    }
}
