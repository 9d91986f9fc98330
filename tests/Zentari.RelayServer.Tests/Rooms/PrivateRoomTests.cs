/*
 * Runs a real relay on a loopback port and checks from the players' side that private rooms stay
 * out of room lists, open only to their join code, and limit wrong guesses by connection and by
 * address. A few tests cover neighbouring behaviour: the details that follow each room list, the
 * offer sent after authentication, and the cleaning of room names. Each test starts its own relay,
 * so rooms, guess budgets and captured log lines never carry over. The extension methods at the
 * end write the message fields in the order the relay reads them, and LoopbackUdpPeer replaces
 * TestPeer where the sender's address matters.
 */
using Microsoft.Extensions.Time.Testing;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Rooms;

public sealed class PrivateRoomTests
{
    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task APrivateRoomIsInNoListCannotBeJoinedByIdAndOpensToItsCode(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        using var friend = relay.Peer(transport);
        using var stranger = relay.Peer(transport);
        var (roomId, code) = host.CreatePrivateRoom(name: "Den");

        Assert.Equal(JoinCode.Length, code.Length);
        Assert.All(code, c => Assert.Contains(c, JoinCode.Alphabet));
        // An open private room exists at this point, so an empty list shows that it is hidden
        // rather than not yet created: CreatePrivateRoom returns only after the relay has
        // answered.
        Assert.Empty(stranger.RoomList());

        // Walking the room ids finds nothing: the private room's own id answers as an unknown one does.
        stranger.SendJoin(roomId);
        stranger.Expect(OpCodes.ServerLeft);
        host.ExpectNone(OpCodes.ServerJoined);

        // Case and spaces do not matter.
        friend.SendJoinWithCode($" {code[..3].ToLowerInvariant()} {code[3..]} ");
        // A code ABCDEF was sent as " abc DEF ", so the relay has to drop inner as well as outer
        // spaces and ignore case. The answer starts with the member id, which the host must be
        // told too.
        var memberId = friend.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16());
        Assert.Equal(memberId, host.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16()));
        // Having a member does not make the room public, and it still counts as one open private
        // room.
        Assert.Empty(stranger.RoomList());
        Assert.Equal(1, relay.Host.OpenPrivateRooms);
        // The fixture logs from Debug level up, so this also covers the relay's detailed lines:
        // whoever reads the log must not learn the code.
        Assert.DoesNotContain(relay.Logs.Lines, l => l.Contains(code, StringComparison.Ordinal));
    }

    [Fact]
    public async Task ACodeJoinOffersTheDirectConnectionFirstAndTheFallBackIsByCodeToo()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var friend = relay.Peer(Transport.Udp);
        var (_, code) = host.CreatePrivateRoom(relayOnly: false);

        friend.SendJoinWithCode(code, relayOnly: false);
        Assert.Equal("127.0.0.1", friend.Expect(OpCodes.ServerConnectionData).Read(r => r.ReadText()));
        host.ExpectNone(OpCodes.ServerJoined);

        // The same connection asks again, now for the relay only, as a game does when the direct
        // attempt fails. Only this request seats it and is announced to the host.
        friend.SendJoinWithCode(code, relayOnly: true);
        friend.Expect(OpCodes.ServerJoined);
        host.Expect(OpCodes.ServerJoined);
    }

    /// <summary>
    /// The cases are an empty code, codes too short and too long, single odd characters, an
    /// embedded NUL, format and path text, and no text at all. Each must get the ordinary refusal
    /// rather than an error or a dropped connection.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ABC")]
    [InlineData("ABCDEFG")]
    [InlineData("ABCDE0")]
    [InlineData("abcdeI")]
    [InlineData("ÄBCDEF")]
    [InlineData("AB\u0000CDE")]
    [InlineData("%s%s%s")]
    [InlineData("../../etc/passwd")]
    [InlineData(null)]
    public async Task ACodeThatOpensNoRoomIsAnsweredSoAndJoinsNothing(string? typed)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var guesser = relay.Peer(Transport.Udp);
        // The room gives a too lenient comparison something to open; without it the test would
        // pass for any input.
        host.CreatePrivateRoom();

        guesser.SendJoinWithCode(typed);

        Assert.Equal((int)NoRoomReason.NoSuchRoom, guesser.Expect(OpCodes.NoRoomWithCode).Read(r => r.ReadInt32()));
        host.ExpectNone(OpCodes.ServerJoined);
        guesser.ExpectNone(OpCodes.ServerJoined);
    }

    [Fact]
    public async Task TheCodeOfAClosedRoomOpensNothingAndTwoRoomsOfOneNameBothExist()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var first = relay.Peer(Transport.Udp);
        using var second = relay.Peer(Transport.Udp);
        using var friend = relay.Peer(Transport.Udp);
        var (firstId, firstCode) = first.CreatePrivateRoom(name: "Party");
        var (secondId, secondCode) = second.CreatePrivateRoom(name: "Party");
        // Names are not keys: two rooms called "Party" must differ in both id and code.
        Assert.NotEqual(firstId, secondId);
        Assert.NotEqual(firstCode, secondCode);

        first.Send(OpCodes.LeaveRoom);

        // The room-list round trip makes sure the relay has closed the room before the friend asks.
        first.Sync();
        friend.SendJoinWithCode(firstCode);
        friend.Expect(OpCodes.NoRoomWithCode);

        friend.SendJoinWithCode(secondCode);
        friend.Expect(OpCodes.ServerJoined);
        // Two rooms were opened and one was closed by its host leaving, so one remains.
        Assert.Equal(1, relay.Host.OpenPrivateRooms);
    }

    [Fact]
    public async Task WrongCodesAreLimitedPerConnectionAndPerAddressAndTheBudgetComesBack()
    {
        // This clock moves only when advanced, so no budget refills during the guesses, however
        // slowly the machine runs them.
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            // A connection may guess wrong 3 times in a row and an address 5 times. Both budgets
            // refill at 60 a minute, which is one guess a second.
            o.WrongCodeBurstPerPeer = 3;
            o.WrongCodesPerMinutePerPeer = 60;
            o.WrongCodeBurst = 5;
            o.WrongCodesPerMinute = 60;
        }, clock);
        using var host = relay.Peer(Transport.Udp);
        var (_, code) = host.CreatePrivateRoom();

        // One connection: three wrong codes, then not even the right one is looked at.
        using var guesser = new LoopbackUdpPeer("127.0.0.2", relay.Port);
        Assert.True(guesser.Authenticate(RelayFixture.Password));
        for (var guess = 0; guess < 3; guess++)
        {
            // The last character changes with each guess, so three different codes are tried.
            guesser.SendCode("ZZZZZ" + JoinCode.Alphabet[guess]);
            Assert.Equal((int)NoRoomReason.NoSuchRoom, ReadReason(guesser.Expect(OpCodes.NoRoomWithCode)));
        }

        // The right code is refused as well, because the budget is checked before the code.
        // Otherwise a guesser could go on trying and still recognise a hit.
        guesser.SendCode(code);
        Assert.Equal((int)NoRoomReason.TooManyWrongCodes, ReadReason(guesser.Expect(OpCodes.NoRoomWithCode)));

        // A second connection from the same address has two wrong codes left of the address's five.
        using var accomplice = new LoopbackUdpPeer("127.0.0.2", relay.Port);
        Assert.True(accomplice.Authenticate(RelayFixture.Password));
        for (var guess = 0; guess < 2; guess++)
        {
            accomplice.SendCode("YYYYY" + JoinCode.Alphabet[guess]);
            Assert.Equal((int)NoRoomReason.NoSuchRoom, ReadReason(accomplice.Expect(OpCodes.NoRoomWithCode)));
        }

        // This connection has used only 2 of its own 3 guesses. The refusal therefore comes from
        // the address budget, where 3 + 2 = 5 are spent.
        accomplice.SendCode(code);
        Assert.Equal((int)NoRoomReason.TooManyWrongCodes, ReadReason(accomplice.Expect(OpCodes.NoRoomWithCode)));

        // A friend elsewhere gets in at once, and a second later the address may try once more.
        using var friend = new LoopbackUdpPeer("127.0.0.3", relay.Port);
        Assert.True(friend.Authenticate(RelayFixture.Password));
        friend.SendCode(code);
        friend.Expect(OpCodes.ServerJoined);

        // One second at 60 a minute gives the address one try back, which is enough for the right
        // code.
        clock.Advance(TimeSpan.FromSeconds(1));
        accomplice.SendCode(code);
        accomplice.Expect(OpCodes.ServerJoined);
        Assert.Contains(relay.Logs.Lines, l => l.Contains("without looking at it", StringComparison.Ordinal));
    }

    [Fact]
    public async Task EveryRoomListIsFollowedByWhichOfItsRoomsOfferADirectConnection()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var direct = relay.Peer(Transport.Udp);
        using var relayed = relay.Peer(Transport.Udp);
        using var hidden = relay.Peer(Transport.Udp);
        using var browser = relay.Peer(Transport.Udp);
        var directId = direct.CreateRoom(relayOnly: false);
        var relayedId = relayed.CreateRoom(relayOnly: true);
        // This room offers a direct connection too, so if private rooms leaked into the list or
        // its details, a third entry would show it.
        hidden.CreatePrivateRoom(relayOnly: false);

        // Details of earlier lists arrive before the next list (one ordered channel): cleared, the
        // details that follow this list are its own.
        browser.RoomListOf(2);
        browser.Clear();
        var rooms = browser.RoomList();
        // The payload is a count followed by that many pairs of room id and direct flag.
        var details = browser.Expect(OpCodes.RoomListDetails).Read(r =>
        {
            var count = r.ReadInt32();
            var entries = new List<(ushort, bool)>();
            for (var i = 0; i < count; i++)
            {
                entries.Add((r.ReadUInt16(), r.ReadBoolean()));
            }

            return entries;
        });

        // Both comparisons are ordered, so the details must name the same rooms in the same order
        // as the list, with true only for the room that is not relay-only.
        Assert.Equal([directId, relayedId], rooms.Select(r => r.RoomId));
        Assert.Equal([(directId, true), (relayedId, false)], details);
    }

    [Fact]
    public async Task AnAuthenticatedGameIsToldThatTheRelayKnowsPrivateRooms()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var game = relay.Peer(Transport.Udp);

        // The test sends nothing itself: the message has to follow from the authentication that
        // relay.Peer completes.
        game.Expect(OpCodes.PrivateRoomsOffered);
    }

    /// <summary>
    /// Outer spaces are trimmed, control characters are removed without a replacement, and a name
    /// of 40 characters is cut to 32. Format text stays as typed.
    /// </summary>
    [Theory]
    [InlineData("Den", "Den")]
    [InlineData("  spaced  ", "spaced")]
    [InlineData("tab\there\nnew\u0007line", "tabherenewline")]
    [InlineData("0123456789012345678901234567890123456789", "01234567890123456789012345678901")]
    [InlineData("{0} %s %n", "{0} %s %n")]
    public async Task RoomNamesAreCleanedOfControlCharactersAndCut(string asked, string listed)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var browser = relay.Peer(Transport.Udp);
        host.CreateRoom(name: asked);

        Assert.Equal(listed, browser.RoomListOf(1).Single().Name);
    }

    /// <summary>
    /// LoopbackUdpPeer has already cut the tag off the payload, so the reason is the first field.
    /// </summary>
    private static int ReadReason(byte[] payload)
    {
        using var reader = MessageReader.Create(payload, 0, payload.Length);
        return reader.ReadInt32();
    }
}

/// <summary>The private-room messages as the tests send them.</summary>
internal static class PrivateRoomMessages
{
    /// <summary>
    /// Waits for the relay's answer, so the room exists once this returns. With relayOnly false,
    /// the room also offers its host's address to joiners.
    /// </summary>
    public static (ushort RoomId, string Code) CreatePrivateRoom(this TestPeer peer, int maxPlayers = 10, string name = "Room", bool relayOnly = true, string localAddress = "10.1.2.3")
    {
        peer.Send(OpCodes.CreatePrivateRoom, w =>
        {
            w.WriteInt32(maxPlayers);
            w.WriteText(name);
            w.WriteText("Cool Map 1");
            w.WriteBoolean(relayOnly);
            w.WriteText(localAddress);
        });
        return peer.Expect(OpCodes.PrivateRoomCreated).Read(r => (r.ReadUInt16(), r.ReadText()!));
    }

    /// <summary>
    /// The room list once it holds <paramref name="count"/> rooms: the host's first word, which
    /// lists its room, travels on another connection than this peer's request.
    /// </summary>
    public static List<RoomEntry> RoomListOf(this TestPeer peer, int count)
    {
        // This is real time, independent of any fake clock given to the relay. After five seconds
        // the last list is returned as it is, so that the caller's assertion fails on the actual
        // rooms.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var rooms = peer.RoomList();
            if (rooms.Count == count || clock.Elapsed > TimeSpan.FromSeconds(5))
            {
                return rooms;
            }

            // Drops what came with this attempt, so that a later Expect does not take an old
            // message for a new one.
            peer.Clear();
        }
    }

    /// <summary>
    /// With relayOnly true the sender asks for a seat through the relay; with false it asks for the
    /// host's address first.
    /// </summary>
    public static void SendJoinWithCode(this TestPeer peer, string? code, bool relayOnly = true)
        => peer.Send(OpCodes.JoinWithCode, w =>
        {
            w.WriteText(code);
            w.WriteBoolean(relayOnly);
            w.WriteText("10.9.9.9");
        });

    /// <summary>
    /// Writes the same fields as SendJoinWithCode for the peer with a chosen address, and always
    /// asks for a seat through the relay.
    /// </summary>
    public static void SendCode(this LoopbackUdpPeer peer, string code)
        => peer.Send(OpCodes.JoinWithCode, w =>
        {
            w.WriteText(code);
            w.WriteBoolean(true);
            w.WriteText("0.0.0.0");
        });
}
