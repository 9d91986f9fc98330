/*
 * Checks the relay's password step over UDP and WebSocket: a new peer is asked for the password,
 * and until it answers correctly its other requests have no effect. Each test starts its own relay
 * and drives it with real loopback peers, then judges the result by messages, connection state and
 * log lines. Network waits use real time with a limit, while the timeout test moves the relay's
 * clock by hand.
 */
using Microsoft.Extensions.Time.Testing;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Conformance;

public sealed class AuthenticationTests
{
    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task ANewPeerIsAskedForThePasswordAndConfirmedWhenItMatches(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var peer = TestPeer.Connect(transport, relay.Port);
        peer.Expect(OpCodes.AuthenticationRequest);
        peer.Send(OpCodes.AuthenticationResponse, w => w.WriteText(RelayFixture.Password));
        peer.Expect(OpCodes.Authenticated);
        Assert.Empty(TestPeer.ReadRoomList(peer.Sync()));
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task AWrongPasswordIsRefusedAndTheThirdWrongTryDisconnects(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var peer = TestPeer.Connect(transport, relay.Port);
        peer.Expect(OpCodes.AuthenticationRequest);

        peer.Send(OpCodes.AuthenticationResponse, w => w.WriteText("wrong one"));
        // A null password counts as a wrong try like any other text.
        peer.Send(OpCodes.AuthenticationResponse, w => w.WriteText(null));
        // Waiting for two log lines makes sure that both tries were handled before the peer is
        // found still connected; checking at once could pass too early.
        Assert.True(peer.PumpUntil(() => relay.Logs.Lines.Count(l => l.Contains("wrong password", StringComparison.Ordinal)) == 2, TimeSpan.FromSeconds(5)));
        Assert.Equal(ConnectionState.Connected, peer.Client.ConnectionState);

        peer.Send(OpCodes.AuthenticationResponse, w => w.WriteText(RelayFixture.Password + "x"));
        Assert.True(peer.PumpUntil(() => peer.Client.ConnectionState == ConnectionState.Disconnected, TimeSpan.FromSeconds(8)));
        Assert.DoesNotContain(peer.Inbox, m => m.Tag == (ushort)OpCodes.Authenticated);
        // The third try contained the real password plus one letter, so this also covers a log
        // line that quotes what the peer sent.
        Assert.DoesNotContain(relay.Logs.Lines, l => l.Contains(RelayFixture.Password, StringComparison.Ordinal) || l.Contains("wrong one", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task BeforeAuthenticatingAPeerIsIgnoredInEverythingButThePassword(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        var roomId = host.CreateRoom();
        using var intruder = TestPeer.Connect(transport, relay.Port);
        intruder.Expect(OpCodes.AuthenticationRequest);

        // Four requests go out before the password: a list, a new room, a join and data for a
        // room. The checks below look for a trace of each.
        intruder.Send(OpCodes.RequestServers);
        intruder.Send(OpCodes.CreateRoom, w =>
        {
            w.WriteInt32(4);
            w.WriteText("sneaky");
            w.WriteBoolean(true);
            w.WriteText("x");
            w.WriteBoolean(true);
            w.WriteText("1.2.3.4");
        });
        intruder.SendJoin(roomId);
        intruder.Send(OpCodes.SendData, RelayData.Fields([1]));

        // Now authenticated, its room-list request is the first it gets answered.
        intruder.Send(OpCodes.AuthenticationResponse, w => w.WriteText(RelayFixture.Password));
        intruder.Expect(OpCodes.Authenticated);
        var rooms = intruder.RoomList();
        Assert.Equal([roomId], rooms.Select(r => r.RoomId));
        // One player means that the early join was ignored, and one open room means that the early
        // create was too.
        Assert.Equal(1, rooms[0].CurrentPlayers);
        Assert.Equal(1, relay.Host.OpenRooms);
        // RoomList has already taken its own answer from the inbox, so a list response found here
        // would belong to the request sent before authentication.
        Assert.DoesNotContain(intruder.Inbox, m => m.Tag is (ushort)OpCodes.RoomCreated or (ushort)OpCodes.ServerJoined or (ushort)OpCodes.ServerListResponse);
        // The host would be the one to notice a join or relayed data, so it is checked as well.
        host.ExpectNone(OpCodes.ServerJoined);
        host.ExpectNone(OpCodes.GetData);
    }

    [Fact]
    public async Task APeerThatDoesNotAuthenticateInTimeIsDisconnectedAndItsPlaceFreed()
    {
        // The relay's timeout moves only when the test advances this clock, however long the real
        // network waits take.
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.AuthenticationTimeoutSeconds = 3;
            o.MaxPendingConnectionsPerAddress = 1;
        }, clock);
        using var patient = relay.Peer(Transport.Udp);
        using var silent = new LoopbackUdpPeer("127.0.0.2", relay.Port);
        Assert.True(silent.WaitConnected());
        // The silent peer holds the single pending place for its address, so a second connection
        // from there is refused.
        using (var refused = new LoopbackUdpPeer("127.0.0.2", relay.Port))
        {
            Assert.False(refused.WaitConnected());
        }

        // At 2.9 of 3 seconds the peer must still be connected; the next 0.1 reaches the limit
        // exactly.
        clock.Advance(TimeSpan.FromSeconds(2.9));
        Assert.False(silent.WaitDisconnected(TimeSpan.FromMilliseconds(200)));
        clock.Advance(TimeSpan.FromSeconds(0.1));

        Assert.True(silent.WaitDisconnected(TimeSpan.FromSeconds(20)));
        Assert.Contains(relay.Logs.Lines, l => l.Contains("did not authenticate within 3 s", StringComparison.Ordinal));
        // The same time passed for this peer, but it had authenticated and so keeps its
        // connection.
        Assert.Equal(ConnectionState.Connected, patient.Client.ConnectionState);
        // Connecting from the same address works again only if the timeout released the pending
        // place.
        using var next = new LoopbackUdpPeer("127.0.0.2", relay.Port);
        Assert.True(next.WaitConnected());
        Assert.True(next.Authenticate(RelayFixture.Password));
    }
}
