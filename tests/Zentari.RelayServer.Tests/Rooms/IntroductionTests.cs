/*
 * Checks how the relay introduces a joiner's UDP socket to a host's, so that the two can connect
 * directly. The host receives a secret when it creates a room and registers its socket with it; a
 * joiner then receives a ticket, sends it from its own socket, and both sockets get a punch.
 * HostToken and ReadTicket turn those two messages into the tokens that the sockets send. The
 * remaining tests break one link of that path: a forged token, a room without direct connections,
 * a registration that is missing or has expired, and a flood. Refusals are mostly observed through
 * the relay's log lines and counters.
 */
using Microsoft.Extensions.Time.Testing;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Rooms;

public sealed class IntroductionTests
{
    /// <summary>
    /// The start of the log line for a refusal. Tests count its occurrences as well as look for it,
    /// so it must not also match lines about anything else.
    /// </summary>
    private const string RefusedLine = "Refused a NAT introduction request";

    /// <summary>
    /// Real time allowed for a log line or counter to show up, even where the relay itself runs on
    /// a fake clock.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The whole path with nothing wrong, ending with both sockets punched and neither secret in
    /// the log.
    /// </summary>
    [Fact]
    public async Task AJoinerOfferedTheRoomIsIntroducedToTheSocketItsHostRegistered()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var joiner = relay.Peer(Transport.Udp);
        using var hostSocket = new PunchSocket("127.0.0.1", relay.Port);
        using var joinerSocket = new PunchSocket("127.0.0.1", relay.Port);
        var room = host.CreateRoom(relayOnly: false);
        var hostToken = HostToken(host, room);

        hostSocket.Request(hostToken);
        // The registration has to be in place before the join, because a joiner gets a ticket only
        // for a room whose host has registered its socket.
        Waiting.Until(() => relay.Logs.Count("registered its direct-connect socket") == 1, Limit, "the host's socket registering", () => string.Join("\n", relay.Logs.Lines));

        joiner.SendJoin(room, relayOnly: false);
        var ticket = ReadTicket(joiner.Expect(OpCodes.IntroductionTicket));
        Assert.Equal(room, ticket.Room);
        joiner.Expect(OpCodes.ServerConnectionData);

        var punch = joinerSocket.RequestUntilPunched(ticket.ToString());

        Assert.NotNull(punch);
        // Each side must be pointed at the other's port. These are the punch sockets' own ports,
        // not those of the peers' connections to the relay.
        Assert.Equal(hostSocket.Port, punch.Value.From.Port);
        Assert.True(hostSocket.Punches.TryTake(out var back, TimeSpan.FromSeconds(10)), "the host's socket got no punch");
        Assert.Equal(joinerSocket.Port, back.From.Port);
        Assert.True(relay.Host.Counters.Introductions >= 1);
        Assert.Equal(0, relay.Host.Counters.IntroductionsRefused);
        // The secret is the tail of the token's text, so the last SecretLength characters are cut
        // out and searched for. Searching for the whole token would miss a log line that shows the
        // secret alone.
        Assert.DoesNotContain(relay.Logs.Lines, l => l.Contains(hostToken[^IntroductionToken.SecretLength..], StringComparison.Ordinal) || l.Contains(ticket.Secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// Ways for a token to be wrong. The first four fail on their form; the others are well formed
    /// but do not match what the relay holds for the room they name.
    /// </summary>
    public enum Forgery
    {
        Empty,
        NoRoom,
        TooLong,
        ForeignAlphabet,
        WrongHostSecret,
        TicketNeverHandedOut,
        HostSecretAsTicket,
        OtherRoomsTicket,
        UnknownRoom,
    }

    /// <summary>
    /// Pairs each forgery with the words its refusal must contain, so a token turned away for some
    /// other reason fails the test. A room that does not exist gets the same answer as one that
    /// offers no direct connections.
    /// </summary>
    [Theory]
    [InlineData(Forgery.Empty, "malformed")]
    [InlineData(Forgery.NoRoom, "malformed")]
    [InlineData(Forgery.TooLong, "malformed")]
    [InlineData(Forgery.ForeignAlphabet, "malformed")]
    [InlineData(Forgery.WrongHostSecret, "its secret is not that of room")]
    [InlineData(Forgery.TicketNeverHandedOut, "its ticket is not one that room")]
    [InlineData(Forgery.HostSecretAsTicket, "its ticket is not one that room")]
    [InlineData(Forgery.OtherRoomsTicket, "its ticket is not one that room")]
    [InlineData(Forgery.UnknownRoom, "does not offer direct connections")]
    public async Task ATokenThatIsNotCurrentForItsRoomIntroducesNobody(Forgery forgery, string reason)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var other = relay.Peer(Transport.Udp);
        using var joiner = relay.Peer(Transport.Udp);
        using var hostSocket = new PunchSocket("127.0.0.1", relay.Port);
        using var otherSocket = new PunchSocket("127.0.0.1", relay.Port);
        // Sends from a different loopback address than the two hosts' sockets, which keeps its
        // requests apart from theirs where the relay counts by address.
        using var forger = new PunchSocket("127.0.0.2", relay.Port);
        var room = host.CreateRoom(relayOnly: false);
        var secret = HostToken(host, room);
        var otherRoom = other.CreateRoom(relayOnly: false);
        var otherSecret = HostToken(other, otherRoom);
        hostSocket.Request(secret);
        otherSocket.Request(otherSecret);
        // With both hosts registered, a refusal can only be due to the token and not to a host
        // that is still missing.
        Waiting.Until(() => relay.Logs.Count("registered its direct-connect socket") == 2, Limit, "both hosts' sockets registering", () => string.Join("\n", relay.Logs.Lines));
        // Joins the other room on purpose: this gives a ticket that is genuine there, which
        // OtherRoomsTicket then presents for the first room.
        joiner.SendJoin(otherRoom, relayOnly: false);
        var otherTicket = ReadTicket(joiner.Expect(OpCodes.IntroductionTicket));

        // A token's text is a role letter, the room number, a dot and the secret.
        // HostSecretAsTicket swaps only the first character for "j", so a genuine host secret is
        // presented in the joiner's role; the four malformed cases are spelled out by hand.
        var token = forgery switch
        {
            Forgery.Empty => string.Empty,
            Forgery.NoRoom => "j." + IntroductionToken.NewSecret(),
            Forgery.TooLong => $"j{room}." + new string('A', 200),
            Forgery.ForeignAlphabet => $"j{room}." + new string('%', IntroductionToken.SecretLength),
            Forgery.WrongHostSecret => new IntroductionToken(IntroductionRole.Host, room, IntroductionToken.NewSecret()).ToString(),
            Forgery.TicketNeverHandedOut => new IntroductionToken(IntroductionRole.Joiner, room, IntroductionToken.NewSecret()).ToString(),
            Forgery.HostSecretAsTicket => "j" + secret[1..],
            Forgery.OtherRoomsTicket => new IntroductionToken(IntroductionRole.Joiner, room, otherTicket.Secret).ToString(),
            Forgery.UnknownRoom => new IntroductionToken(IntroductionRole.Joiner, 60000, IntroductionToken.NewSecret()).ToString(),
            _ => throw new ArgumentOutOfRangeException(nameof(forgery)),
        };
        forger.Request(token);

        Waiting.Until(() => relay.Logs.Count(RefusedLine) == 1, Limit, $"a refusal logged for {forgery}", () => string.Join("\n", relay.Logs.Lines));
        Assert.Contains(relay.Logs.Lines, l => l.Contains(RefusedLine, StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        // The refusal is awaited first, so these checks run after the token has been judged and do
        // not pass just by being early.
        Assert.Equal(0, relay.Host.Counters.Introductions);
        Assert.Empty(hostSocket.Punches);
        Assert.Empty(forger.Punches);

        // A forged host secret must not have moved the room's registration to the forger.
        if (forgery == Forgery.WrongHostSecret)
        {
            using var fair = relay.Peer(Transport.Udp);
            using var fairSocket = new PunchSocket("127.0.0.1", relay.Port);
            fair.SendJoin(room, relayOnly: false);
            var punch = fairSocket.RequestUntilPunched(ReadTicket(fair.Expect(OpCodes.IntroductionTicket)).ToString());
            // An honest joiner is still led to the first socket. Had the forged request been
            // registered, the punch would come from the forger's port.
            Assert.Equal(hostSocket.Port, punch?.From.Port);
        }
    }

    /// <summary>
    /// The room's own setting decides: the joiner asks for a direct connection with relayOnly:
    /// false and still gets only the ordinary join. A made-up host token for such a room is refused
    /// as well.
    /// </summary>
    [Fact]
    public async Task ARoomThatOffersNoDirectConnectionsHandsOutNoSecretAndNoTicket()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var joiner = relay.Peer(Transport.Udp);
        using var forger = new PunchSocket("127.0.0.1", relay.Port);
        var room = host.CreateRoom(relayOnly: true);

        host.ExpectNone(OpCodes.IntroductionSecret);
        forger.Request(new IntroductionToken(IntroductionRole.Host, room, IntroductionToken.NewSecret()).ToString());
        joiner.SendJoin(room, relayOnly: false);

        joiner.Expect(OpCodes.ServerJoined);
        joiner.ExpectNone(OpCodes.IntroductionTicket);
        Waiting.Until(() => relay.Logs.Count(RefusedLine) == 1, Limit, "a refusal logged", () => string.Join("\n", relay.Logs.Lines));
        Assert.Contains(relay.Logs.Lines, l => l.Contains($"room {room} does not offer direct connections", StringComparison.Ordinal));
    }

    /// <summary>
    /// Tells two hosts apart: one that never registered, whose joiners get an address and no
    /// ticket, and one whose registration ran out after a ticket was handed out, whose joiner is
    /// told of the failure.
    /// </summary>
    [Fact]
    public async Task AHostThatNeverRegistersIsJoinedByAddressAndOneThatStoppedRegisteringIsReportedAtOnce()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var relay = await RelayFixture.StartAsync(time: clock);
        using var oldHost = relay.Peer(Transport.Udp);
        using var host = relay.Peer(Transport.Udp);
        using var joiner = relay.Peer(Transport.Udp);
        using var hostSocket = new PunchSocket("127.0.0.1", relay.Port);
        using var joinerSocket = new PunchSocket("127.0.0.1", relay.Port);

        // An older game never registers: its joiners get the address only, as before.
        var oldRoom = oldHost.CreateRoom(relayOnly: false);
        joiner.SendJoin(oldRoom, relayOnly: false);
        joiner.Expect(OpCodes.ServerConnectionData);
        joiner.ExpectNone(OpCodes.IntroductionTicket);

        var room = host.CreateRoom(relayOnly: false);
        hostSocket.Request(HostToken(host, room));
        Waiting.Until(() => relay.Logs.Count("registered its direct-connect socket") == 1, Limit, "the host's socket registering", () => string.Join("\n", relay.Logs.Lines));
        // Five seconds before the registration runs out it still earns the joiner a ticket. The 10
        // s added afterwards put the clock five seconds past the end, so the same ticket now meets
        // an expired registration.
        clock.Advance(RelayCore.RegistrationLifetime - TimeSpan.FromSeconds(5));
        joiner.SendJoin(room, relayOnly: false);
        var ticket = ReadTicket(joiner.Expect(OpCodes.IntroductionTicket));

        // The host's registrations stopped: the joiner hears so instead of waiting for a punch.
        clock.Advance(TimeSpan.FromSeconds(10));
        joinerSocket.Request(ticket.ToString());

        var failed = joiner.Expect(OpCodes.IntroductionFailed).Read(r => (r.ReadUInt16(), (IntroductionFailure)r.ReadInt32()));
        Assert.Equal((room, IntroductionFailure.HostNotRegistered), failed);
        Assert.Empty(joinerSocket.Punches);
    }

    /// <summary>
    /// One address sends far too many requests while a host and a joiner at another address go
    /// through an introduction. The flood must use up only its own allowance and leave a single
    /// line in the log.
    /// </summary>
    [Fact]
    public async Task AFloodOfIntroductionRequestsIsBoundedPerAddressLoggedOnceAndHarmsNoOtherAddress()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var joiner = relay.Peer(Transport.Udp);
        using var hostSocket = new PunchSocket("127.0.0.1", relay.Port);
        using var joinerSocket = new PunchSocket("127.0.0.1", relay.Port);
        using var flooder = new PunchSocket("127.0.0.2", relay.Port);
        var room = host.CreateRoom(relayOnly: false);
        var hostToken = HostToken(host, room);

        // Well-formed guesses, far above the rate: the relay looks at no more than the burst of them.
        const int Flood = 500;
        // Each guess has a new secret and the right form, so nothing is turned away for its shape,
        // and what the relay does not look at is left to the rate limit.
        for (var i = 0; i < Flood; i++)
        {
            flooder.Request(new IntroductionToken(IntroductionRole.Joiner, room, IntroductionToken.NewSecret()).ToString());
        }

        hostSocket.Request(hostToken);
        Waiting.Until(() => relay.Logs.Count("registered its direct-connect socket") == 1, Limit, "the host's socket registering", () => string.Join("\n", relay.Logs.Lines));
        joiner.SendJoin(room, relayOnly: false);
        var punch = joinerSocket.RequestUntilPunched(ReadTicket(joiner.Expect(OpCodes.IntroductionTicket)).ToString());

        Assert.Equal(hostSocket.Port, punch?.From.Port);
        // At least 250 of the 500 must be turned away for the rate alone. Not all 500 are
        // demanded, since some are let through to be judged and UDP may lose others.
        Waiting.Until(() => relay.Host.Counters.IntroductionsOverRate >= Flood / 2, Limit, $"{Flood / 2} requests refused for the rate", () => $"{relay.Host.Counters.IntroductionsOverRate} refused");
        // Refusals for the rate are part of the total, so the difference is the number of tokens
        // the relay examined and found wrong. It must stay below 125.
        Assert.True(relay.Host.Counters.IntroductionsRefused - relay.Host.Counters.IntroductionsOverRate < Flood / 4, "the relay looked at most of the flood");
        Assert.Equal(1, relay.Logs.Count(RefusedLine));
        Assert.Contains(relay.Logs.Lines, l => l.Contains(RefusedLine, StringComparison.Ordinal) && l.Contains("127.0.0.2", StringComparison.Ordinal));
        Assert.Empty(flooder.Punches);
    }

    /// <summary>
    /// Waits for the secret that the host gets for its new room, checks its room and form, and
    /// builds the token its socket registers with. It uses up that message, so it can be called
    /// once for each room created.
    /// </summary>
    private static string HostToken(TestPeer host, ushort room)
    {
        var (id, secret) = host.Expect(OpCodes.IntroductionSecret).Read(r => (r.ReadUInt16(), r.ReadText()));
        Assert.Equal(room, id);
        Assert.True(IntroductionToken.IsSecret(secret));
        return new IntroductionToken(IntroductionRole.Host, room, secret!).ToString();
    }

    /// <summary>
    /// Builds the joiner's token from the room and ticket in the message. The room is not checked
    /// here, so a caller that cares has to compare it.
    /// </summary>
    private static IntroductionToken ReadTicket(Received message)
    {
        var (room, ticket) = message.Read(r => (r.ReadUInt16(), r.ReadText()));
        return new IntroductionToken(IntroductionRole.Joiner, room, ticket!);
    }
}
