using Microsoft.Extensions.Time.Testing;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class ConnectionSquattingTests
{
    [Fact]
    public async Task Sockets_that_never_authenticate_from_one_address_leave_room_for_a_player_from_another()
    {
        // A small relay makes the limits easy to reach: 32 places, 16 for peers not yet
        // authenticated. Its clock stands still, so no squatter times out during the test.
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.MaxConnections = 32;
            o.MaxPendingConnections = 16;
            o.MaxPendingConnectionsPerAddress = 4;
        }, new FakeTimeProvider());
        var squatters = new List<LoopbackUdpPeer>();
        try
        {
            for (var i = 0; i < 40; i++)
            {
                squatters.Add(new LoopbackUdpPeer("127.0.0.2", relay.Port));
            }

            var accepted = squatters.Count(s => s.WaitConnected());

            Assert.Equal(4, accepted);
            using var player = new LoopbackUdpPeer("127.0.0.3", relay.Port);
            Assert.True(player.WaitConnected());
            Assert.True(player.Authenticate(RelayFixture.Password));
            Assert.InRange(relay.Logs.Count("waiting to authenticate"), 1, 3);
        }
        finally
        {
            foreach (var squatter in squatters)
            {
                squatter.Dispose();
            }
        }
    }

    [Fact]
    public async Task The_pending_pool_is_smaller_than_the_whole_so_authenticated_players_keep_their_places()
    {
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.MaxConnections = 8;
            o.MaxPendingConnections = 3;
            o.MaxPendingConnectionsPerAddress = 3;
        }, new FakeTimeProvider());
        using var first = relay.Peer(Transport.Udp);
        using var second = relay.Peer(Transport.WebSocket);
        var squatters = Enumerable.Range(2, 5).Select(i => new LoopbackUdpPeer($"127.0.0.{i}", relay.Port)).ToList();
        try
        {
            Assert.Equal(3, squatters.Count(s => s.WaitConnected()));

            // The pool is full: nobody new gets in until a squatter times out, whatever its address.
            using var late = new LoopbackUdpPeer("127.0.0.9", relay.Port);
            Assert.False(late.WaitConnected());
            Assert.Equal(2 + 3, relay.Host.ConnectedPeers);
            first.Sync();
            second.Sync();
        }
        finally
        {
            foreach (var squatter in squatters)
            {
                squatter.Dispose();
            }
        }
    }
}
