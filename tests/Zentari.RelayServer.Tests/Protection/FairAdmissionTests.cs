using System.Net;
using Microsoft.Extensions.Time.Testing;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

/// <summary>
/// The password is public, so authenticating proves nothing: one address or network may hold
/// only its share of the relay, and a full relay or pool makes room for a newcomer from the peer
/// that holds more than its share or has waited longest.
/// </summary>
public sealed class FairAdmissionTests
{
    [Fact]
    public async Task AuthenticatedPeersFromOneAddressStopAtTheirCapAndAFullRelayMakesRoomFromTheLargestAddress()
    {
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.MaxConnections = 12;
            o.MaxPeersPerAddress = 8;
        }, new FakeTimeProvider());
        var peers = new List<LoopbackUdpPeer>();
        try
        {
            // The attacker's address takes its eight, and no more.
            for (var i = 0; i < 10; i++)
            {
                var attacker = new LoopbackUdpPeer("127.0.0.2", relay.Port);
                peers.Add(attacker);
                if (attacker.WaitConnected())
                {
                    Assert.True(attacker.Authenticate(RelayFixture.Password));
                }
            }

            Assert.Equal(8, peers.Count(p => p.IsConnected));

            // A household of four behind one router fills the relay.
            var household = Enumerable.Range(0, 4).Select(_ => new LoopbackUdpPeer("127.0.0.3", relay.Port)).ToList();
            peers.AddRange(household);
            Assert.All(household, member => Assert.True(member.Authenticate(RelayFixture.Password)));
            Assert.Equal(12, relay.Host.ConnectedPeers);

            // A player from elsewhere gets in: the attacker's newest place is the one that goes.
            using var player = new LoopbackUdpPeer("127.0.0.4", relay.Port);
            Assert.True(player.Authenticate(RelayFixture.Password));
            Assert.True(peers[7].WaitDisconnected(TimeSpan.FromSeconds(20)));
            Assert.All(household, member => Assert.True(member.IsConnected));
            Assert.Equal(12, relay.Host.ConnectedPeers);
            Assert.Equal(1, relay.Logs.Count("to make room for a connection from 127.0.0.4"));
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public async Task AFullPoolOfSquattersLetsANewcomerReplaceTheOldestOnceItHasWaitedLongerThanAGameNeeds()
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.MaxPendingConnections = 16;
            o.MaxPendingConnectionsPerAddress = 1;
        }, clock);

        // Sixteen addresses of one network hold the whole pool without ever authenticating.
        var squatters = Enumerable.Range(2, 16).Select(i => new LoopbackUdpPeer($"127.0.1.{i}", relay.Port)).ToList();
        try
        {
            Assert.All(squatters, s => Assert.True(s.WaitConnected()));

            // Young squatters may still be games about to authenticate: nobody is replaced yet.
            using (var early = new LoopbackUdpPeer("127.0.0.3", relay.Port))
            {
                Assert.False(early.WaitConnected());
            }

            clock.Advance(TimeSpan.FromSeconds(1));
            using var player = new LoopbackUdpPeer("127.0.0.3", relay.Port);
            Assert.True(player.Authenticate(RelayFixture.Password));
            // The squatters connected side by side, so which of them the relay saw first is not known here.
            Waiting.Until(() => squatters.Count(s => s.IsConnected) == 15, TimeSpan.FromSeconds(20), "a squatter replaced", () => $"{squatters.Count(s => s.IsConnected)} squatters connected");
        }
        finally
        {
            squatters.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public async Task InAFullPoolANetworkOverItsShareMakesRoomOnlyFromItselfWhileAnotherNetworksSlowGamesKeepTheirPlaces()
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.MaxPendingConnections = 8;
            o.MaxPendingConnectionsPerAddress = 1;
            o.MaxPendingConnectionsPerPrefix = 2;
        }, clock);

        // Two slow games of one network came first; a spray from another network fills the pool.
        var slow = Enumerable.Range(2, 2).Select(i => new LoopbackUdpPeer($"127.0.3.{i}", relay.Port)).ToList();
        var spray = new List<LoopbackUdpPeer>();
        try
        {
            Assert.All(slow, s => Assert.True(s.WaitConnected()));
            spray.AddRange(Enumerable.Range(2, 6).Select(i => new LoopbackUdpPeer($"127.0.1.{i}", relay.Port)));
            Assert.All(spray, s => Assert.True(s.WaitConnected()));

            clock.Advance(TimeSpan.FromSeconds(1));
            using var more = new LoopbackUdpPeer("127.0.1.20", relay.Port);
            Assert.True(more.WaitConnected());

            // One of the spray went, not the older slow games of the other network.
            Waiting.Until(() => spray.Count(s => s.IsConnected) == 5, TimeSpan.FromSeconds(20), "a sprayed socket making room", () => $"{spray.Count(s => s.IsConnected)} sprayed sockets connected");
            Assert.All(slow, s => Assert.True(s.IsConnected));
            Assert.Equal(1, relay.Logs.Count("from its network are waiting to authenticate"));
        }
        finally
        {
            slow.ForEach(s => s.Dispose());
            spray.ForEach(s => s.Dispose());
        }
    }

    [Theory]
    [InlineData("127.0.0.200", "127.0.0.0")]
    [InlineData("203.0.113.77", "203.0.113.0")]
    [InlineData("::ffff:10.1.2.3", "10.1.2.0")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::")]
    [InlineData("::1", "::")]
    public void ANetworkIsTheSlash24OrSlash64(string address, string network)
        => Assert.Equal(IPAddress.Parse(network), NetworkPrefix.Of(IPAddress.Parse(address)));

    [Theory]
    [InlineData(new[] { 4, 2 }, 0, "ConnectionLimit", "FromTheLargestAddress")]
    [InlineData(new[] { 3, 2 }, 1, "ConnectionLimit", "FromTheLargestAddress")]
    [InlineData(new[] { 2, 2, 1 }, 1, "ConnectionLimit", "None")]
    [InlineData(new[] { 2 }, 4, "AddressLimit", "None")]
    [InlineData(new[] { 1 }, 0, null, "None")]
    public void AFullRelayMakesRoomOnlyFromAnAddressHoldingAtLeastTwoMoreThanTheNewcomer(int[] held, int newcomerHeld, string? refusal, string makeRoom)
    {
        var admission = new ConnectionAdmission(new RelayServerOptions
        {
            MaxConnections = 6,
            MaxPendingConnections = 6,
            MaxPendingConnectionsPerAddress = 6,
            MaxPendingConnectionsPerPrefix = 6,
            MaxPeersPerAddress = 4,
            MaxPeersPerPrefix = 6,
        });
        var newcomer = IPAddress.Parse("203.0.113.9");
        for (var i = 0; i < held.Length; i++)
        {
            Fill(IPAddress.Parse($"198.51.{100 + i}.1"), held[i]);
        }

        Fill(newcomer, newcomerHeld);

        var answer = admission.TryReserve(newcomer, out var how);

        Assert.Equal((refusal, makeRoom), (answer?.ToString(), how.ToString()));

        void Fill(IPAddress address, int count)
        {
            for (var i = 0; i < count; i++)
            {
                Assert.Null(admission.TryReserve(address));
                admission.PromoteToAuthenticated(address);
            }
        }
    }
}
