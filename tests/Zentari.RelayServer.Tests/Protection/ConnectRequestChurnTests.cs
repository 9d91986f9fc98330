using System.Net;
using LiteNetLib.Layers;
using Microsoft.Extensions.Time.Testing;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class ConnectRequestChurnTests
{
    private const string Attacker = "127.0.0.2";

    // One request a second, four at once: the relay's clock stands still, so exactly four get through.
    private static void SmallBudget(RelayServerOptions options)
    {
        options.ConnectRequestsPerSecondPerAddress = 1;
        options.MaxPendingConnectionsPerAddress = 1;
        options.MaxPeersPerAddress = 4;
    }

    [Fact]
    public async Task ConnectRequestsBeyondTheAddressBudgetNeverReachTheLibrary()
    {
        // The one sprayed request that gets in is never let go for silence while the test runs.
        await using var relay = await RelayFixture.StartAsync(
            o =>
            {
                SmallBudget(o);
                o.PeerTimeoutSeconds = 300;
            },
            new FakeTimeProvider());
        var counters = relay.Host.Counters;
        var spray = new ConnectRequestSpray(Attacker, relay.Port);
        const int Sprayed = 500;
        long Dropped() => counters.RefusedCount(ConnectionRefusal.ConnectRequestRate);
        long Refused() => counters.RefusedCount(ConnectionRefusal.AddressPendingLimit);

        // In batches that the relay's socket buffers hold whole, each waited for, so that none is
        // lost on the way; the first request admitted takes the address's one waiting place.
        for (var sent = 0; sent < Sprayed; sent += 25)
        {
            spray.Send(25);
            Waiting.Until(
                () => 1 + Dropped() + Refused() >= sent + 25,
                TimeSpan.FromSeconds(20),
                $"{sent + 25} sprayed requests taken, dropped or refused",
                () => $"{relay.Host.ConnectedPeers} taken, {Dropped()} dropped, {Refused()} refused");
        }

        // Four requests met the relay's admission, one of them taken; the rest never reached the library.
        Assert.Equal((1, 3, Sprayed - 4L), (relay.Host.ConnectedPeers, Refused(), Dropped()));
        Assert.Equal(1, relay.Host.UdpPeersPerManager.Sum());
        Assert.InRange(relay.Logs.Count("faster than it may"), 1, 3);

        // A player elsewhere is not touched by it.
        using var player = new LoopbackUdpPeer("127.0.0.3", relay.Port);
        Assert.True(player.Authenticate(RelayFixture.Password));
    }

    [Fact]
    public async Task AGameWhoseRequestWasDroppedGetsInOnItsNextTryOnceItsAddressHasRequestsAgain()
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(SmallBudget, clock);
        var counters = relay.Host.Counters;

        // Requests with a wrong key spend the address's four and hold no place; side by side on
        // the relay's managers, some are refused for a reservation another has not given back yet.
        long Refused() => Enum.GetValues<ConnectionRefusal>().Where(r => r != ConnectionRefusal.ConnectRequestRate).Sum(counters.RefusedCount);
        new ConnectRequestSpray(Attacker, relay.Port, key: "not the key").Send(4);
        Waiting.Until(() => Refused() == 4, TimeSpan.FromSeconds(20), "four refusals", () => $"{Refused()} refused");

        using var game = new LoopbackUdpPeer(Attacker, relay.Port);
        Waiting.Until(() => counters.RefusedCount(ConnectionRefusal.ConnectRequestRate) > 0, TimeSpan.FromSeconds(20), "the game's request dropped");
        Assert.False(game.IsConnected);

        clock.Advance(TimeSpan.FromSeconds(1));

        Assert.True(game.Authenticate(RelayFixture.Password), "the game did not get in once its address had a request again");
    }

    [Fact]
    public async Task AHouseholdBehindOneRouterThatLosesItsLinkComesBackAtOnceWithoutADroppedRequest()
    {
        // The relay's own limits: as many games from one address as may wait to authenticate at once.
        await using var relay = await RelayFixture.StartAsync();
        var household = Enumerable.Range(0, new RelayServerOptions().MaxPendingConnectionsPerAddress).ToList();
        var lost = household.Select(_ => new LoopbackUdpPeer("127.0.0.4", relay.Port)).ToList();
        var back = new List<LoopbackUdpPeer>();
        try
        {
            Assert.All(lost, game => Assert.True(game.Authenticate(RelayFixture.Password)));

            // The link drops without a word; every game connects again at once, before the relay notices.
            lost.ForEach(game => game.Vanish());
            back.AddRange(household.Select(_ => new LoopbackUdpPeer("127.0.0.4", relay.Port)));

            Assert.All(back, game => Assert.True(game.Authenticate(RelayFixture.Password)));
            Assert.Equal(0, relay.Host.Counters.RefusedCount(ConnectionRefusal.ConnectRequestRate));
        }
        finally
        {
            lost.Concat(back).ToList().ForEach(game => game.Dispose());
        }
    }

    public static TheoryData<string, byte[], bool> Datagrams => new()
    {
        { "a connect request", [6, 13, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8], false },
        { "a connect request with the flag bits set", [0xE6, 13, 0, 0, 0], false },
        { "an empty datagram", [], true },
        { "an unreliable packet", [0, 1, 2, 3], true },
        { "a connect answer", [7, 1, 2, 3], true },
        { "a fragment of three, which the next layer refuses", [0x81, 0, 0, 2, 1, 0, 0, 0, 3, 0, 9], false },
    };

    [Theory]
    [MemberData(nameof(Datagrams))]
    public void TheGuardDropsConnectRequestsItMayNotLetThroughAndHandsOnTheRest(string what, byte[] datagram, bool passes)
    {
        var asked = new List<IPEndPoint>();
        var guard = new ConnectRequestGuard(
            from =>
            {
                asked.Add(from);
                return false;
            },
            new FragmentGuard(maxFragments: 2, _ => { }));
        var endPoint = new IPEndPoint(IPAddress.Loopback, 5000);
        var data = datagram.ToArray();
        var length = data.Length;

        guard.ProcessInboundPacket(ref endPoint, ref data, ref length);

        Assert.True(passes == (length == datagram.Length), $"{what}: {length} of {datagram.Length} bytes left");
        Assert.Equal(datagram.Length > 0 && (datagram[0] & 0x1F) == 6 ? 1 : 0, asked.Count);
    }
}
