using Zentari.Messaging;

namespace Zentari.Game.Relay;

/// <summary>
/// The relay side of a room outliving its host: a member says it can take over; the host names,
/// best first, the members that should; a host that stops hands over first. What the relay then
/// says (this game is now hosting, the host moved, nobody could take over) is raised as
/// <see cref="HandoverReceived"/> for the match to act on.
/// </summary>
/// <remarks>
/// Off on a bare transport (<see cref="hostHandover"/>); the game's set-up switches it on unless
/// told not to. With it off the game never says it can take over and never names anyone, so a
/// relay never hands it a room or asks it to follow a moving host, and a member goes back to the
/// lobby when its host goes, as before. <see cref="Match.HostChange"/> carries the match on.
/// </remarks>
public sealed partial class RelayTransport
{
    /// <summary>Take part in host handovers: follow a host that moves, take a room over, hand one over when stopping.</summary>
    public bool hostHandover;

    /// <summary>Seconds without a packet from the host, through the relay, after which a member tells the relay; again as often while it lasts.</summary>
    public const float HostSilentReportSeconds = 1f;

    private ushort namedForRoom;
    private ushort[] namedSuccessors = [];
    private double hostHeardAt;
    private double nextSilenceReport;

    // The relay's word that this game's room moved, kept until the restart that follows it: the
    // server side that takes the room over, or the client side that reconnects to its new host.
    private HandoverNotice? roomMove;

    // Members the relay announced before this game's server side had taken the room over, and what
    // they sent meanwhile (a member's first packets follow its join at once).
    private readonly List<ushort> joinsBeforeTakeOver = [];
    private readonly List<(ushort Sender, byte[] Packet, int Channel)> dataBeforeTakeOver = [];

    // After taking a room over, the members that reconnect wait until this game's own player is
    // set up, so that it has its name back before a member's new player could take it.
    private bool holdingMovedMembers;

    /// <summary>Whether the relay moved this game's room and the restart that follows it has not yet happened.</summary>
    public bool IsFollowingMove => roomMove is not null;

    /// <summary>Raised on the frame loop when the relay hands this game a room, moves its host, or could not hand it over.</summary>
    public event Action<HandoverNotice>? HandoverReceived;

    /// <summary>The members this host last named to take its room over, best first.</summary>
    public IReadOnlyList<ushort> NamedSuccessors => namedSuccessors;

    /// <summary>Why the relay last closed this game's room instead of handing it over; null when it never did.</summary>
    public HandoverFailure? LastHandoverFailure { get; private set; }

    /// <summary>Hosting: names the members that should take the room over, best first; sent only when the list changes.</summary>
    public void NameSuccessors(IReadOnlyList<ushort> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        if (!hostHandover || !isServer || !isConnected)
        {
            return;
        }

        var list = members.Take(Successors.MaxNamed).ToArray();
        if (namedForRoom == serverID && list.AsSpan().SequenceEqual(namedSuccessors))
        {
            return;
        }

        namedForRoom = serverID;
        namedSuccessors = list;
        using var writer = MessageWriter.Create();
        writer.WriteInt32(list.Length);
        foreach (var member in list)
        {
            writer.WriteUInt16(member);
        }

        SendHandoverMessage(OpCodes.NameSuccessors, writer);
    }

    /// <summary>A host that stops asks the relay to hand its room to its successor; the room's LeaveRoom follows, which an older relay takes as closing it.</summary>
    private void HandOverBeforeLeaving()
    {
        if (hostHandover && namedSuccessors.Length > 0 && namedForRoom == serverID)
        {
            using var writer = MessageWriter.Create();
            SendHandoverMessage(OpCodes.HandOver, writer);
        }

        namedSuccessors = [];
    }

    /// <summary>A member that has joined through the relay says it can follow a host that moves.</summary>
    private void OfferToTakeOver()
    {
        if (hostHandover && !directConnected)
        {
            using var writer = MessageWriter.Create();
            SendHandoverMessage(OpCodes.CanTakeOver, writer);
        }
    }

    /// <summary>A member heard from its host, through the relay or directly (or has just joined): its silence counts from now.</summary>
    private void HeardFromHost() => hostHeardAt = World.Time.RealtimeSinceStartup;

    /// <summary>
    /// A member whose host has sent nothing (through the relay, or over the direct link beside a
    /// stand-by seat) for <see cref="HostSilentReportSeconds"/>
    /// says so, so that a host that is gone without a word is replaced in seconds instead of after
    /// the relay's time-out for a silent link. The relay decides from its own view of the host.
    /// Nothing is said while this game's own relay link is quiet: the silence may be its own.
    /// </summary>
    private void ReportHostSilence()
    {
        if (!hostHandover || !isClient || !isConnected || (directConnected && standbySeat == 0) || IsRelayInterrupted)
        {
            return;
        }

        var now = World.Time.RealtimeSinceStartup;
        if (now - hostHeardAt < HostSilentReportSeconds || now < nextSilenceReport)
        {
            return;
        }

        nextSilenceReport = now + HostSilentReportSeconds;
        using var writer = MessageWriter.Create();
        SendHandoverMessage(OpCodes.HostSilent, writer);
    }

    /// <summary>Reads the relay's handover messages; false for a tag that is not one of them.</summary>
    private bool HandleHandover(MessageReceivedEventArgs e)
    {
        switch ((OpCodes)e.Tag)
        {
            case OpCodes.NowHosting:
                {
                    var reader = e.GetReader();
                    var room = reader.ReadUInt16();
                    var code = reader.ReadText();
                    var count = reader.ReadInt32();
                    if (count is < 0 or > ushort.MaxValue)
                    {
                        return true;
                    }

                    var members = new ushort[count];
                    for (var i = 0; i < count; i++)
                    {
                        members[i] = reader.ReadUInt16();
                    }

                    // An older relay ends the message here: its old host is not waited for.
                    var mayReturn = reader.Remaining > 0 && reader.ReadBoolean();
                    var notice = new HandoverNotice(HandoverKind.NowHosting, room, code, members, 0) { HostMayReturn = mayReturn };
                    if (hostHandover && isClient)
                    {
                        roomMove = notice;
                        joinsBeforeTakeOver.Clear();
                        dataBeforeTakeOver.Clear();
                    }

                    RaiseHandover(notice);
                    return true;
                }

            case OpCodes.HostMoved:
                {
                    var notice = new HandoverNotice(HandoverKind.HostMoved, joiningRoom, joiningCode, [], e.GetReader().ReadUInt16());
                    if (hostHandover && isClient)
                    {
                        roomMove = notice;
                    }

                    RaiseHandover(notice);
                    return true;
                }

            case OpCodes.StandbySeated:
                OnStandbySeated(e.GetReader());
                return true;
            case OpCodes.HandoverFailed:
                LastHandoverFailure = (HandoverFailure)e.GetReader().ReadInt32();
                RaiseHandover(new HandoverNotice(HandoverKind.Failed, joiningRoom, joiningCode, [], 0));
                return true;
            default:
                return false;
        }
    }

    /// <summary>Whether the client side is stopping for a move of its room: the room is not left then.</summary>
    private bool LeavesForMove => roomMove is not null;

    /// <summary>
    /// The client side starts again after the relay said the host moved: it reconnects to the new
    /// host of the same room through the relay (the relay answers with the usual join). False when
    /// no move is to be followed.
    /// </summary>
    private bool FollowMovedHost()
    {
        if (roomMove is not { Kind: HandoverKind.HostMoved })
        {
            return false;
        }

        roomMove = null;
        using var writer = MessageWriter.Create();
        SendHandoverMessage(OpCodes.RejoinRoom, writer);
        StartRelayJoinWait();
        return true;
    }

    /// <summary>
    /// The server side starts after the relay made this game the host: the room exists already
    /// (same id, same join code), so nothing is asked of the relay; the members it named reconnect
    /// on their own. False when no room was handed to this game.
    /// </summary>
    private bool TakeOverRoom()
    {
        if (roomMove is not { Kind: HandoverKind.NowHosting } move)
        {
            return false;
        }

        roomMove = null;
        holdingMovedMembers = true;
        directConnected = false;
        ForgetStandbySeat();
        directStandby.Clear();
        isServer = true;
        isConnected = true;
        serverID = move.RoomId;
        roomCode = move.JoinCode;
        currentMemberID = 1;
        connectedRelayClients = new BiDictionary<ushort, int>();
        connectedDirectClients = new BiDictionary<int, int>();
        namedSuccessors = [];
        namedForRoom = 0;
        LastError = null;
        return true;
    }

    /// <summary>A member the relay announced to a game that was still taking its room over: kept for the server side; false when not taking over.</summary>
    private bool KeepJoinBeforeTakeOver(ushort member)
    {
        if (isServer ? !holdingMovedMembers : roomMove is not { Kind: HandoverKind.NowHosting })
        {
            return false;
        }

        joinsBeforeTakeOver.Add(member);
        return true;
    }

    /// <summary>
    /// A member's packet that reached a game still taking its room over (the relay made it host, so
    /// nothing comes from the old host any more): kept for the server side; false when not taking over.
    /// </summary>
    private bool KeepDataBeforeTakeOver(MessageReader reader, ArraySegment<byte> packet, int channel)
    {
        if (isServer ? !holdingMovedMembers : roomMove is not { Kind: HandoverKind.NowHosting })
        {
            return false;
        }

        dataBeforeTakeOver.Add((reader.ReadUInt16(), [.. packet], channel));
        return true;
    }

    /// <summary>Hands the server side the members announced while it was taking the room over, then what they sent meanwhile.</summary>
    private void ConnectJoinsBeforeTakeOver()
    {
        if (!isServer || holdingMovedMembers || (joinsBeforeTakeOver.Count == 0 && dataBeforeTakeOver.Count == 0))
        {
            return;
        }

        var joins = joinsBeforeTakeOver.ToList();
        var data = dataBeforeTakeOver.ToList();
        joinsBeforeTakeOver.Clear();
        dataBeforeTakeOver.Clear();
        foreach (var member in joins)
        {
            connectedRelayClients.Add(member, currentMemberID);
            OnServerConnected?.Invoke(currentMemberID);
            currentMemberID++;
        }

        foreach (var (sender, packet, channel) in data)
        {
            if (connectedRelayClients.TryGetByFirst(sender, out var connection))
            {
                OnServerDataReceived?.Invoke(connection, packet, channel);
            }
        }
    }

    /// <summary>The game that took the room over is ready for its members: those that reconnected meanwhile join now.</summary>
    public void ReleaseMovedMembers() => holdingMovedMembers = false;

    /// <summary>The move that was to be followed is given up (a restart that did not happen): the next start is a normal one.</summary>
    public void ForgetRoomMove()
    {
        if (roomMove is { Kind: HandoverKind.ToRelaySeat } && isClient && directConnected)
        {
            // Nobody follows the move to the seat on the relay: the lost direct link ends the membership.
            roomMove = null;
            RelayMessages.LeaveRoom(attachedClient);
            EndDirectMembership();
        }

        roomMove = null;
        holdingMovedMembers = false;
        joinsBeforeTakeOver.Clear();
        dataBeforeTakeOver.Clear();
    }

    private void RaiseHandover(HandoverNotice notice)
    {
        // The relay speaks of handovers only to a game that takes part in them.
        if (hostHandover)
        {
            HandoverReceived?.Invoke(notice);
        }
    }

    private void SendHandoverMessage(OpCodes tag, MessageWriter writer)
    {
        if (attachedClient is { } client)
        {
            client.SendMessage((ushort)tag, writer, SendMode.Reliable);
            client.Flush();
        }
    }
}
