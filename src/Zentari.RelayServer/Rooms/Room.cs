namespace Zentari.RelayServer;

/// <summary>
/// A room on the relay: its host, its members by relay member id and what it advertises. Changed
/// only under the core's lock; forwarding reads only <see cref="Host"/> and <see cref="Closed"/>.
/// </summary>
internal sealed class Room(ushort id, RelayPeer host)
{
    private volatile RelayPeer host = host;
    private volatile bool closed;
    private volatile bool hostAlive;
    private volatile bool unanswering;

    public ushort Id { get; } = id;

    /// <summary>The room's host; replaced only when the room is handed to a successor.</summary>
    public RelayPeer Host
    {
        get => host;
        set => host = value;
    }

    public Dictionary<ushort, RelayPeer> Members { get; } = [];

    public string? Name { get; set; }

    public int MaxPlayers { get; set; }

    public bool Listed { get; set; }

    public string? ServerData { get; set; }

    public bool RelayOnly { get; set; }

    public string? HostLocalAddress { get; set; }

    /// <summary>The code that opens a private room; null for a room joined by its id.</summary>
    public string? JoinCode { get; init; }

    /// <summary>Set when the room closes; nothing is forwarded in it afterwards.</summary>
    public bool Closed
    {
        get => closed;
        set => closed = value;
    }

    /// <summary>Set once the host has sent anything after the room was created: a game that runs, not a bare socket.</summary>
    public bool HostAlive
    {
        get => hostAlive;
        set => hostAlive = value;
    }

    /// <summary>Set while a member that joined through the relay has heard nothing from the host in time.</summary>
    public bool Unanswering
    {
        get => unanswering;
        set => unanswering = value;
    }

    /// <summary>Whether room lists show the room: listed by its host, joined by id, and its host answering.</summary>
    public bool Shown => Listed && JoinCode is null && HostAlive && !Unanswering;

    /// <summary>The secret of the host's introduction token; null for a room that offers no direct connection.</summary>
    public string? IntroductionSecret { get; set; }

    /// <summary>Where the host's direct-connect socket registered last, and when (see <see cref="RelayCore"/>'s introductions).</summary>
    public HostRegistration? Registration { get; set; }

    /// <summary>Tickets handed to joiners that were offered this room's direct connection, by ticket.</summary>
    public Dictionary<string, IntroductionTicket> Tickets { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The members the host named last to take over if it goes, best first (see <see cref="RelayCore"/>'s
    /// handover); null while no host of the room has named any, as an older game never does.
    /// </summary>
    public IReadOnlyList<ushort>? Successors { get; set; }

    /// <summary>Members that reached the host directly, as the host last told.</summary>
    public int DirectMembers { get; set; }

    /// <summary>
    /// The host, every member joined through the relay and every member joined directly. A direct
    /// member with a stand-by seat is one of the host's direct members: it counts once, whether
    /// the host has reported it yet or not.
    /// </summary>
    public int CurrentPlayers
    {
        get
        {
            var standby = Members.Values.Count(m => m.Seat is { Standby: true });
            return Members.Count - standby + 1 + Math.Max(DirectMembers, standby);
        }
    }

    public bool IsFull => CurrentPlayers >= MaxPlayers;
}
