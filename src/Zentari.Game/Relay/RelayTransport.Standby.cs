using System.Globalization;
using Zentari.Messaging;

namespace Zentari.Game.Relay;

/// <summary>
/// A member connected to its host directly holds a stand-by seat on the relay, so that it can
/// take the room over or follow a host that moves like a member that joined through the relay:
/// it asks once its direct connection is up, says it can take over once the relay gives it a
/// member id, and hands that id to its host (<see cref="Players.Player"/>'s stand-by calls),
/// which may then name it among its successors. When the direct link ends with such a seat, the
/// member waits a moment for the relay's word that its room moved; without one the host is still
/// there, and the member moves to its seat on the relay (the relay turns a stand-by seat that
/// joins its room into an ordinary one) and reclaims its player with its rejoin token, instead of
/// leaving the match. An older relay never answers, and the member stays out of handovers as before.
/// </summary>
public sealed partial class RelayTransport
{
    /// <summary>
    /// Seconds a member with a stand-by seat waits, once its direct link ended, for the relay to say
    /// where the room went before it moves to its seat on the relay. A host that went had its room
    /// handed over before this (the relay needs 2 s of its silence, the direct link 5 s); one that
    /// leaves on purpose hands over as it closes the link, so the relay's word is a moment away.
    /// </summary>
    public const float RelaySeatMoveSeconds = 1.5f;

    /// <summary>
    /// Seconds between two signs of life a host sends the relay while members reach it directly:
    /// it sends them nothing through the relay, and the relay takes a host it has not heard from
    /// for 2 s as gone when a member reports it silent.
    /// </summary>
    public const float DirectHostLifeSeconds = 0.5f;

    private ushort standbySeat;
    private ushort standbyRoom;
    private long lifeShownAt;
    private bool directLinkLost;
    private double directLostAt;

    // Hosting: the relay member id of each direct member's stand-by seat, by connection id.
    private readonly Dictionary<int, ushort> directStandby = [];

    /// <summary>This member's relay member id while it holds a stand-by seat beside its direct connection; 0 otherwise.</summary>
    public ushort StandbyMemberId => isClient && directConnected ? standbySeat : (ushort)0;

    /// <summary>Whether the member's direct link to its host ended and it waits for the relay's word that the room moved.</summary>
    public bool AwaitsMoveAfterDirectLoss => directLinkLost;

    /// <summary>Asks the relay for a stand-by seat once the direct connection to the host is up.</summary>
    private void AskForStandbySeat()
    {
        standbySeat = 0;
        if (!hostHandover)
        {
            return;
        }

        using var writer = MessageWriter.Create();
        writer.WriteUInt16(joiningRoom);
        SendHandoverMessage(OpCodes.StandbySeat, writer);
    }

    /// <summary>The relay's answer: with a seat, this member can take over and follow a move from now on.</summary>
    private void OnStandbySeated(MessageReader reader)
    {
        var room = reader.ReadUInt16();
        var member = reader.ReadUInt16();
        if (!hostHandover || !isClient || !directConnected || member == 0 || (joiningRoom != 0 && room != joiningRoom))
        {
            return;
        }

        standbySeat = member;
        standbyRoom = room;
        HeardFromHost();
        using var writer = MessageWriter.Create();
        SendHandoverMessage(OpCodes.CanTakeOver, writer);
        DebugLog($"Holding stand-by seat {member} on the relay beside the direct connection.");
    }

    /// <summary>
    /// The direct link ended on a member with a stand-by seat: it stays in the match for a moment,
    /// reporting its host's silence, for the relay to hand it the room or send it to the new host.
    /// True when it waits.
    /// </summary>
    private bool AwaitMoveAfterDirectLoss()
    {
        if (!hostHandover || standbySeat == 0 || !isClient || !Available())
        {
            return false;
        }

        directLinkLost = true;
        directLostAt = World.Time.RealtimeSinceStartup;
        World.Log.Info("The direct connection to the host ended; waiting for the relay to say where the room went");
        return true;
    }

    /// <summary>
    /// Each frame while waiting: with no word from the relay in <see cref="RelaySeatMoveSeconds"/>,
    /// the member moves to its seat on the relay, which the match follows as it follows a moving
    /// host (<see cref="HandoverKind.ToRelaySeat"/>). Without a relay, or with nobody to follow the
    /// move, the membership ends as a lost direct link would have ended it.
    /// </summary>
    private void WatchDirectLoss()
    {
        if (!directLinkLost)
        {
            return;
        }

        if (!isClient || roomMove is not null)
        {
            directLinkLost = false;
            return;
        }

        if (World.Time.RealtimeSinceStartup - directLostAt < RelaySeatMoveSeconds)
        {
            return;
        }

        directLinkLost = false;
        if (HandoverReceived is null || !Available())
        {
            standbySeat = 0;
            RelayMessages.LeaveRoom(attachedClient);
            EndDirectMembership();
            return;
        }

        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"No word from the relay that the room moved: its host is still there. Moving to this game's seat {standbySeat} on the relay"));
        var move = new HandoverNotice(HandoverKind.ToRelaySeat, standbyRoom, joiningCode, [], 0);
        roomMove = move;
        RaiseHandover(move);
    }

    /// <summary>
    /// The client side starts again after the direct link ended: it joins its room through the
    /// relay, which turns the stand-by seat into its seat and tells the host. False when no such
    /// move is to be followed.
    /// </summary>
    private bool MoveToRelaySeat()
    {
        if (roomMove is not { Kind: HandoverKind.ToRelaySeat })
        {
            return false;
        }

        roomMove = null;
        FallBackToRelay(joiningRoom);
        return true;
    }

    /// <summary>
    /// Hosting, each frame: with members connected directly, the relay hears a keep-alive every
    /// <see cref="DirectHostLifeSeconds"/>, so that one member's broken direct link, which it
    /// reports as its host's silence, does not take the room from a host that plays on. Sent from
    /// the frame loop, so a host whose game stalls still goes silent; counted on the wall clock,
    /// which the relay's limit is counted on.
    /// </summary>
    private void ShowLifeToRelay()
    {
        if (!hostHandover || !isServer || !isConnected || connectedDirectClients.Count == 0)
        {
            return;
        }

        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (lifeShownAt == 0 || System.Diagnostics.Stopwatch.GetElapsedTime(lifeShownAt, now).TotalSeconds >= DirectHostLifeSeconds)
        {
            lifeShownAt = now;
            RelayMessages.KeepAlive(attachedClient);
        }
    }

    /// <summary>Hosting: a member with a stand-by seat joined through the relay (its direct link ended): that seat is no longer a direct member's.</summary>
    private void StandbySeatTakenUp(ushort member)
    {
        foreach (var (connection, seat) in directStandby)
        {
            if (seat == member)
            {
                directStandby.Remove(connection);
                World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"The member that held stand-by seat {member} now reaches this host through the relay"));
                return;
            }
        }
    }

    /// <summary>
    /// The relay sent a direct member out of the room: only its stand-by seat is gone (the room
    /// closed there, or the relay stops), and the direct link says itself when the host goes;
    /// while waiting after the link ended, the room closed with it. True when handled here.
    /// </summary>
    private bool LeftStandbySeat()
    {
        if (!directLinkLost)
        {
            ForgetStandbySeat();
            return true;
        }

        EndDirectMembership();
        return true;
    }

    /// <summary>Forgets the stand-by seat when the membership ends or turns into a relay one.</summary>
    private void ForgetStandbySeat()
    {
        standbySeat = 0;
        standbyRoom = 0;
        directLinkLost = false;
    }

    /// <summary>Hosting: a direct member's player says which stand-by seat it holds on the relay; ignored for a relay member or an id another holds.</summary>
    public void NoteStandbySeat(int connectionId, int member)
    {
        if (!isServer || member is <= 0 or > ushort.MaxValue || !connectedDirectClients.TryGetBySecond(connectionId, out _)
            || connectedRelayClients.TryGetByFirst((ushort)member, out _)
            || directStandby.Any(s => s.Value == member && s.Key != connectionId))
        {
            return;
        }

        directStandby[connectionId] = (ushort)member;
    }

    /// <summary>Whether the connection is a direct member's (the host asks those for their stand-by seat).</summary>
    public bool IsDirectConnection(int connectionId) => isServer && connectedDirectClients.TryGetBySecond(connectionId, out _);

    /// <summary>Hosting: every member that could take the room over, by relay member id, with its connection id: the relay members and the direct members with a stand-by seat.</summary>
    public IEnumerable<(ushort Member, int ConnectionId)> TakeOverCandidates()
    {
        foreach (var member in connectedRelayClients.Firsts)
        {
            yield return (member, connectedRelayClients.GetByFirst(member));
        }

        foreach (var (connectionId, member) in directStandby)
        {
            yield return (member, connectionId);
        }
    }

    /// <summary>Hosting: the connection of the member with relay member id <paramref name="member"/>, relay or direct with a stand-by seat.</summary>
    public bool TryGetConnectionOfMember(ushort member, out int connectionId)
    {
        if (connectedRelayClients.TryGetByFirst(member, out connectionId))
        {
            return true;
        }

        foreach (var (connection, seat) in directStandby)
        {
            if (seat == member)
            {
                connectionId = connection;
                return true;
            }
        }

        connectionId = 0;
        return false;
    }
}
