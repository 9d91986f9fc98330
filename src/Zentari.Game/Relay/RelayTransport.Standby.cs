using Zentari.Messaging;

namespace Zentari.Game.Relay;

/// <summary>
/// A member connected to its host directly holds a stand-by seat on the relay, so that it can
/// take the room over or follow a host that moves like a member that joined through the relay:
/// it asks once its direct connection is up, says it can take over once the relay gives it a
/// member id, and hands that id to its host (<see cref="Players.Player"/>'s stand-by calls),
/// which may then name it among its successors. When the direct link ends with such a seat, the
/// member waits a moment for the relay's word that its room moved instead of leaving at once.
/// An older relay never answers, and the member stays out of handovers as before.
/// </summary>
public sealed partial class RelayTransport
{
    /// <summary>Seconds a member with a stand-by seat waits, once its direct link ended, for the relay to say where the room went.</summary>
    public const float DirectLossWaitSeconds = 6f;

    private ushort standbySeat;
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

    /// <summary>Each frame while waiting: a wait that the relay never ends closes the membership as a lost direct link would have.</summary>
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

        if (World.Time.RealtimeSinceStartup - directLostAt < DirectLossWaitSeconds)
        {
            return;
        }

        directLinkLost = false;
        standbySeat = 0;
        RelayMessages.LeaveRoom(attachedClient);
        EndDirectMembership();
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
