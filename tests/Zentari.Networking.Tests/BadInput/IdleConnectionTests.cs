/*
 * Covers connections that hold a place on a host without ever getting a player: the host closes
 * them after a time-out, or gives their place to a newcomer when it is full. The tests set
 * MaxConnections or ReadyTimeout through the harness's configure callback, fill places with bare
 * connections, and let time pass with StepSeconds. A normal client then joins, and its local
 * player appearing is the proof that a place was free. Raw clients are polled before IsConnected
 * is read. The last test checks the reverse, that a client with a player outlives the time-out.
 */
using System.Net;
using LiteNetLib;
using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.BadInput;

public sealed class IdleConnectionTests
{
    [Fact]
    public void ConnectionsThatNeverSayTheyAreReadyAreClosedAfterTheTimeOutAndAPlayerThenGetsIn()
    {
        using var harness = new NetworkHarness(configure: peer =>
        {
            // The host's own connection does not count towards this limit, so three raw clients
            // fill the server exactly.
            peer.Manager.MaxConnections = 3;
            peer.Manager.ReadyTimeout = 3;
        });
        harness.StartHost();
        RawClient[] idle = [harness.AddRawClient(), harness.AddRawClient(), harness.AddRawClient()];

        // Every place is taken: a player is refused.
        var refused = harness.AddClient();
        // The idle connections have only just arrived, so none is old enough yet to give way to
        // the newcomer.
        harness.StepUntil(() => !refused.Manager.IsNetworkActive, "the full server refused the player");

        // Half a second more than ReadyTimeout, so all three idle connections have passed it.
        harness.StepSeconds(3.5);
        foreach (var raw in idle)
        {
            raw.Poll();
        }

        Assert.All(idle, raw => Assert.False(raw.IsConnected));
        Assert.Equal(3, harness.Host.Warnings.Count(w => w.EndsWith("it did not say it was ready within 3 s.", StringComparison.Ordinal)));
        var player = harness.AddClient();
        harness.StepUntil(() => player.LocalPlayer() is not null, "the player got in");
    }

    [Fact]
    public void OnAFullServerAPlayerTakesThePlaceOfTheOldestIdleConnection()
    {
        using var harness = new NetworkHarness(configure: peer => peer.Manager.MaxConnections = 3);
        harness.StartWithClients(1);
        var first = harness.AddRawClient();
        // The pause sets the ages apart: when the player arrives, first has waited about 1.5 s and
        // second about 1 s, so age alone decides which one goes.
        harness.StepSeconds(0.5);
        var second = harness.AddRawClient();
        harness.StepSeconds(1);

        var player = harness.AddClient();
        harness.StepUntil(() => player.LocalPlayer() is not null, "the player got in");
        first.Poll();
        second.Poll();

        Assert.False(first.IsConnected);
        Assert.True(second.IsConnected);
        // This client has been connected longest of the remote ones, but it has a player and so is
        // not chosen to make room.
        Assert.True(harness.Clients[0].Manager.IsNetworkActive);
        Assert.Contains(harness.Host.Warnings, w => w.EndsWith("a new connection takes its place.", StringComparison.Ordinal));
    }

    [Fact]
    public void SixteenIdleConnectionsFromSixteenAddressesDoNotLockAPlayerOutOfASixteenPlaceHost()
    {
        using var harness = new NetworkHarness(LinkKind.Udp, configure: peer => peer.Manager.MaxConnections = 16);
        harness.StartHost();
        var host = (LiteNetTransport)harness.Host.Transport;
        var squatters = new List<NetManager>();
        try
        {
            for (var i = 0; i < 16; i++)
            {
                var squatter = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
                squatters.Add(squatter);
                Assert.True(squatter.Start(IPAddress.Parse($"127.0.0.{i + 2}"), IPAddress.IPv6Loopback, 0));
                squatter.Connect(new IPEndPoint(IPAddress.Loopback, host.ServerPort), host.ConnectionKey);
            }

            harness.StepUntil(() => harness.Host.Run(() => NetworkServer.Connections.Count) == 17, "sixteen idle connections took every place beside the host's own");
            harness.StepSeconds(1.1);

            var player = harness.AddClient();
            harness.StepUntil(() => player.LocalPlayer() is not null, "the player got in");
            // Still 17: the player came in and exactly one idle connection made room.
            Assert.Equal(17, harness.Host.Run(() => NetworkServer.Connections.Count));
        }
        finally
        {
            // The harness does not own these sockets, so they are stopped here even when an
            // assertion fails. Each was listed before its Start, so a failed one is covered too.
            squatters.ForEach(s => s.Stop());
        }
    }

    [Fact]
    public void ConnectionsThatSayTheyAreReadyButNeverBecomeAPlayerAreClosedAndMadeRoomFrom()
    {
        using var harness = new NetworkHarness(configure: peer =>
        {
            peer.Manager.MaxConnections = 2;
            peer.Manager.ReadyTimeout = 3;
        });
        harness.StartHost();
        RawClient[] idle = [harness.AddRawClient(), harness.AddRawClient()];
        foreach (var raw in idle)
        {
            // Saying ready without ever getting a player puts these connections in a different
            // case from silent ones, with its own warning texts.
            raw.Send(Packets.Packet(Packets.Message(Packets.Ready)));
        }

        // Past the second of grace, a player takes the place of the older one, ready or not.
        harness.StepSeconds(1.2);
        var player = harness.AddClient();
        harness.StepUntil(() => player.LocalPlayer() is not null, "the player got in");
        Assert.Contains(harness.Host.Warnings, w => w.Contains("it had no player after", StringComparison.Ordinal));

        // The other one goes at the time-out, although it said it was ready.
        harness.StepSeconds(2.5);
        // About 1.2 + 2.5 = 3.7 s have passed since the raw clients connected, beyond the 3 s
        // limit, which being ready did not lift.
        foreach (var raw in idle)
        {
            raw.Poll();
        }

        Assert.All(idle, raw => Assert.False(raw.IsConnected));
        Assert.Contains(harness.Host.Warnings, w => w.EndsWith("it said it was ready but had no player within 3 s.", StringComparison.Ordinal));
        Assert.True(player.Manager.IsNetworkActive);
    }

    [Fact]
    public void AReadyClientStaysPastTheTimeOut()
    {
        using var harness = new NetworkHarness(configure: peer => peer.Manager.ReadyTimeout = 1);
        harness.StartWithClients(1);

        // Three times the time-out, so a client wrongly counted as idle would be gone by now.
        harness.StepSeconds(3);

        Assert.True(harness.AllPlayersEverywhere());
        Assert.DoesNotContain(harness.Host.Warnings, w => w.StartsWith("Dropping", StringComparison.Ordinal));
    }
}
