using System.Net;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>The two sides a NAT introduction tells about each other: each side's own and seen end point.</summary>
internal readonly record struct Introduction(IPEndPoint HostInternal, IPEndPoint HostExternal, IPEndPoint JoinerInternal, IPEndPoint JoinerExternal, string Token);

/// <summary>
/// NAT introductions: a host whose room offers direct connections gets a secret and registers its
/// direct-connect socket at the relay's UDP port with it, again and again so that its router keeps
/// the mapping; a joiner that was offered the room gets a ticket and asks, from its own direct
/// socket, to be introduced. The relay then tells each side the other's end points, and both
/// punch. A request counts against its address's budget before its token is looked at; a token
/// that is not one, not this room's or not current is refused without an answer.
/// </summary>
internal sealed partial class RelayCore
{
    /// <summary>Introduction requests one address may send per second on average, and at once.</summary>
    internal const double IntroductionsPerSecond = 10;
    internal const int IntroductionBurst = 20;

    /// <summary>How long a host's registration stands without a refresh (the host refreshes every few seconds).</summary>
    internal static readonly TimeSpan RegistrationLifetime = TimeSpan.FromSeconds(30);

    /// <summary>How long a joiner's ticket may be used, and how often.</summary>
    internal static readonly TimeSpan TicketLifetime = TimeSpan.FromSeconds(30);
    internal const int TicketUses = 20;

    /// <summary>Tickets a room keeps at most; the oldest gives way.</summary>
    internal const int TicketsPerRoom = 32;

    private const int MaxIntroductionBudgets = 4096;
    private AddressBudgets? introductionBudgets;

    // One line a minute per address for refused requests, with a count of the rest: a flood is logged once.
    private readonly LogThrottle introductionThrottle;

    /// <summary>Rooms whose host's registration stands.</summary>
    public int RegisteredHostCount
    {
        get
        {
            lock (gate)
            {
                var now = time.GetTimestamp();
                return rooms.Values.Count(r => r.Registration is { } at && time.GetElapsedTime(at.At, now) <= RegistrationLifetime);
            }
        }
    }

    /// <summary>
    /// Handles one NAT introduction request that reached the UDP port from <paramref name="seen"/>
    /// (the requester says its own end point is <paramref name="reported"/>). Returns the
    /// introduction to make, or null when there is none (a host's registration, or a refusal).
    /// </summary>
    public Introduction? IntroductionRequested(IPEndPoint reported, IPEndPoint seen, string? tokenText)
    {
        lock (gate)
        {
            if (!TakeIntroductionBudget(seen.Address))
            {
                IntroductionRefused(seen, "it sends introduction requests above the rate", overRate: true);
                return null;
            }

            if (!IntroductionToken.TryParse(tokenText, out var token))
            {
                IntroductionRefused(seen, "its token is malformed");
                return null;
            }

            if (!rooms.TryGetValue(token.Room, out var room) || room.Closed || room.IntroductionSecret is null)
            {
                IntroductionRefused(seen, $"room {token.Room} does not offer direct connections");
                return null;
            }

            var now = time.GetTimestamp();
            if (token.Role == IntroductionRole.Host)
            {
                if (!FixedTimeEquals(token.Secret, room.IntroductionSecret))
                {
                    IntroductionRefused(seen, $"its secret is not that of room {token.Room}");
                    return null;
                }

                var first = room.Registration is null;
                room.Registration = new HostRegistration(Internal(reported, seen), seen, now);
                if (first)
                {
                    RelayLog.HostRegistered(log, token.Room, seen.ToString());
                }

                return null;
            }

            if (!room.Tickets.TryGetValue(token.Secret, out var ticket) || time.GetElapsedTime(ticket.IssuedAt, now) > TicketLifetime || ticket.Joiner.Gone)
            {
                IntroductionRefused(seen, $"its ticket is not one that room {token.Room} handed out");
                return null;
            }

            if (++ticket.Uses > TicketUses)
            {
                room.Tickets.Remove(token.Secret);
                SendIntroductionFailed(ticket.Joiner, token.Room, IntroductionFailure.TooManyRequests);
                return null;
            }

            if (room.Registration is not { } host || time.GetElapsedTime(host.At, now) > RegistrationLifetime)
            {
                room.Tickets.Remove(token.Secret);
                SendIntroductionFailed(ticket.Joiner, token.Room, IntroductionFailure.HostNotRegistered);
                return null;
            }

            Counters.Introduced();
            if (ticket.Uses == 1 && throttle.Allow(ConnectionAdmission.Key(seen.Address), RoomChanges))
            {
                RelayLog.Introduced(log, ticket.Joiner, token.Room, seen.ToString(), host.External.ToString());
            }

            return new Introduction(host.Internal, host.External, Internal(reported, seen), seen, token.ToString());
        }
    }

    /// <summary>A room that offers direct connections hands its host the secret of its registrations.</summary>
    private void OfferIntroductions(Room room)
    {
        if (room.RelayOnly || !options.NatIntroductions)
        {
            return;
        }

        room.IntroductionSecret = IntroductionToken.NewSecret();
        using var writer = StartMessage(OpCodes.IntroductionSecret);
        writer.WriteUInt16(room.Id);
        writer.WriteText(room.IntroductionSecret);
        room.Host.Send(writer.WrittenSpan, SendMode.Reliable);
    }

    /// <summary>
    /// A joiner offered the room's direct connection gets a ticket, when the host's socket has
    /// registered (a host that never registers, an older game, is joined as before: by address).
    /// </summary>
    private void IssueTicket(RelayPeer joiner, Room room)
    {
        var now = time.GetTimestamp();
        if (room.Registration is not { } host || time.GetElapsedTime(host.At, now) > RegistrationLifetime)
        {
            return;
        }

        if (room.Tickets.Count >= TicketsPerRoom)
        {
            var oldest = room.Tickets.MinBy(t => t.Value.IssuedAt).Key;
            room.Tickets.Remove(oldest);
        }

        var secret = IntroductionToken.NewSecret();
        room.Tickets[secret] = new IntroductionTicket(joiner, now);
        using var writer = StartMessage(OpCodes.IntroductionTicket);
        writer.WriteUInt16(room.Id);
        writer.WriteText(secret);
        joiner.Send(writer.WrittenSpan, SendMode.Reliable);
    }

    private static void SendIntroductionFailed(RelayPeer joiner, ushort room, IntroductionFailure reason)
    {
        using var writer = StartMessage(OpCodes.IntroductionFailed);
        writer.WriteUInt16(room);
        writer.WriteInt32((int)reason);
        joiner.Send(writer.WrittenSpan, SendMode.Reliable);
    }

    private bool TakeIntroductionBudget(IPAddress address) =>
        (introductionBudgets ??= new AddressBudgets(IntroductionsPerSecond, IntroductionBurst, time, MaxIntroductionBudgets)).TryTake(address);

    private void IntroductionRefused(IPEndPoint seen, string why, bool overRate = false)
    {
        Counters.IntroductionRefused(overRate);
        if (introductionThrottle.Allow(ConnectionAdmission.Key(seen.Address), "introduction requests refused"))
        {
            RelayLog.IntroductionRefused(log, seen.ToString(), why);
        }
    }

    /// <summary>Forgets refilled budgets and used-up tickets.</summary>
    private void SweepIntroductions(long now)
    {
        introductionBudgets?.Sweep();

        foreach (var room in rooms.Values)
        {
            foreach (var (secret, ticket) in room.Tickets.ToList())
            {
                if (ticket.Joiner.Gone || time.GetElapsedTime(ticket.IssuedAt, now) > TicketLifetime)
                {
                    room.Tickets.Remove(secret);
                }
            }
        }
    }

    /// <summary>The requester's own end point when it gave one; else the one the relay sees.</summary>
    private static IPEndPoint Internal(IPEndPoint reported, IPEndPoint seen) =>
        reported.Address.Equals(IPAddress.Any) || reported.Port == 0 ? seen : reported;

    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(a), System.Text.Encoding.ASCII.GetBytes(b));
}
