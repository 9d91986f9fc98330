using Microsoft.Extensions.Time.Testing;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

/// <summary>One address may not open every room the relay holds, nor open them as fast as it can send.</summary>
public sealed class RoomSharingTests
{
    /// <summary>
    /// With a share of 3 and a burst of 10, the share stops the address: 3 of 12 rooms open and 9
    /// are refused. With a share of 16 and a burst of 4, the burst stops it first: 4 open and 8 are
    /// refused. The fake clock is never moved, so the burst does not refill.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 12, 3, "its address hosts the limit of 3 rooms")]
    [InlineData(16, 4, 12, 4, "its address opens rooms faster than")]
    public async Task OneAddressOpensOnlyItsShareOfRoomsAndAPlayerElsewhereStillHosts(int perAddress, int burst, int hosts, int opened, string logged)
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.MaxRoomsPerAddress = perAddress;
            o.RoomCreationBurst = burst;
        }, clock);
        var attackers = new List<LoopbackUdpPeer>();
        try
        {
            for (var i = 0; i < hosts; i++)
            {
                var attacker = new LoopbackUdpPeer("127.0.0.2", relay.Port);
                attackers.Add(attacker);
                Assert.True(attacker.Authenticate(RelayFixture.Password));
                attacker.Send(OpCodes.CreateRoom, CreateRoomFields);
            }

            // Every request has been handled once each one is counted, opened or refused.
            using var http = new HttpClient();
            // The lower of the two settings is reached first and decides the reason: 3 < 10 gives
            // address_limit, 16 > 4 gives rate_limit.
            var refusedSample = $"zentari_relay_rooms_refused_total{{reason=\"{(perAddress < burst ? "address_limit" : "rate_limit")}\"}} {hosts - opened}";
            Waiting.Until(() => http.GetStringAsync(new Uri($"http://127.0.0.1:{relay.Port}/metrics")).Result.Contains(refusedSample, StringComparison.Ordinal), TimeSpan.FromSeconds(20), $"The metric {refusedSample}");
            Assert.Equal(opened, relay.Host.OpenRooms);
            using var player = relay.Peer(Transport.Udp);
            Assert.NotEqual(0, player.CreateRoom());
            Assert.Equal(opened + 1, relay.Host.OpenRooms);
            // Eight or nine refusals may leave between one and three lines, so the log tells the
            // cause without a line for each request.
            Assert.InRange(relay.Logs.Count(logged), 1, 3);
        }
        finally
        {
            attackers.ForEach(a => a.Dispose());
        }
    }

    [Fact]
    public async Task ARoomAdvertisesNoMoreThanTheRelaysPlayerCap()
    {
        await using var relay = await RelayFixture.StartAsync(o => o.MaxRoomPlayers = 10);
        using var host = relay.Peer(Transport.Udp);
        host.CreateRoom(maxPlayers: int.MaxValue);
        using var lobby = relay.Peer(Transport.WebSocket);

        Assert.Equal(10, lobby.RoomList().Single().MaxPlayers);

        // An update carries its own player count, so the cap must hold here as well as at
        // creation: 5000 is still shown as 10.
        host.Send(OpCodes.UpdateRoomData, w =>
        {
            w.WriteText("data");
            w.WriteInt32(5000);
        });
        // Waits until the relay has handled the update, as the lobby peer asks over another
        // connection and could otherwise see the old entry.
        host.Sync();
        Assert.Equal(10, lobby.RoomList().Single().MaxPlayers);
    }

    private static void CreateRoomFields(MessageWriter writer)
    {
        writer.WriteInt32(4);
        writer.WriteText("squatted");
        writer.WriteBoolean(true);
        writer.WriteText("x");
        writer.WriteBoolean(true);
        writer.WriteText("10.0.0.1");
    }
}
