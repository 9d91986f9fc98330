using Zentari.Messaging;

namespace Zentari.Game.Relay;

/// <summary>
/// The relay side of a room outliving its host: a member says it can take over; the host names,
/// best first, the members that should; a host that stops hands over first. What the relay then
/// says (this game is now hosting, the host moved, nobody could take over) is raised as
/// <see cref="HandoverReceived"/> for the match to act on.
/// </summary>
/// <remarks>
/// Off by default (<see cref="hostHandover"/>): with it off the game never says it can take over
/// and never names anyone, so a relay never hands it a room or asks it to follow a moving host,
/// and a member goes back to the lobby when its host goes, as before. It is to be switched on
/// once the match carries on under the new host.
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

    /// <summary>A member heard from its host (or has just joined): its silence counts from now.</summary>
    private void HeardFromHost() => hostHeardAt = World.Time.RealtimeSinceStartup;

    /// <summary>
    /// A member whose host has sent nothing through the relay for <see cref="HostSilentReportSeconds"/>
    /// says so, so that a host that is gone without a word is replaced in seconds instead of after
    /// the relay's time-out for a silent link. The relay decides from its own view of the host.
    /// Nothing is said while this game's own relay link is quiet: the silence may be its own.
    /// </summary>
    private void ReportHostSilence()
    {
        if (!hostHandover || !isClient || !isConnected || directConnected || IsRelayInterrupted)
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

                    RaiseHandover(new HandoverNotice(HandoverKind.NowHosting, room, code, members, 0));
                    return true;
                }

            case OpCodes.HostMoved:
                RaiseHandover(new HandoverNotice(HandoverKind.HostMoved, joiningRoom, joiningCode, [], e.GetReader().ReadUInt16()));
                return true;
            case OpCodes.HandoverFailed:
                LastHandoverFailure = (HandoverFailure)e.GetReader().ReadInt32();
                RaiseHandover(new HandoverNotice(HandoverKind.Failed, joiningRoom, joiningCode, [], 0));
                return true;
            default:
                return false;
        }
    }

    /// <summary>A member told that its host moved reconnects to the new host through the relay.</summary>
    public void RejoinMovedRoom()
    {
        if (hostHandover && isClient)
        {
            isConnected = false;
            using var writer = MessageWriter.Create();
            SendHandoverMessage(OpCodes.RejoinRoom, writer);
        }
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
