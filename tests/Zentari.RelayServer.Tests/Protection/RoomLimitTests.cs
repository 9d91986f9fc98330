/*
 * Checks the relay's cap on open rooms: what a peer is told when the cap is reached, how little is
 * logged, and that a closed room's place can be used again. A second test sets the same cap
 * through the command line and through an environment dictionary.
 */
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class RoomLimitTests
{
    [Fact]
    public async Task ARoomRefusedAtTheLimitIsAnsweredLoggedAFewTimesAndCountedAndAFreedPlaceIsTakenAgain()
    {
        await using var relay = await RelayFixture.StartAsync(o => o.MaxRooms = 2);
        using var first = relay.Peer(Transport.Udp);
        using var second = relay.Peer(Transport.Udp);
        using var refused = relay.Peer(Transport.WebSocket);
        first.CreateRoom();
        second.CreateRoom();

        for (var i = 0; i < 20; i++)
        {
            SendCreateRoom(refused);
        }

        // Each refusal is answered at once with its reason, so that the game need not wait out its time-out.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(0, refused.Expect(OpCodes.RoomRefused).Read(r => r.ReadInt32()));
        }

        refused.ExpectNone(OpCodes.RoomCreated);
        // Twenty refusals leave three log lines, so repeated requests cannot fill the log.
        Assert.Equal(3, relay.Logs.Count("the limit of 2 rooms is reached"));
        Assert.Equal(2, relay.Host.OpenRooms);

        second.Send(OpCodes.LeaveRoom);
        // The host's round trip makes sure its leave has been handled. The next request comes over
        // another connection and could otherwise overtake it and be refused.
        second.Sync();
        Assert.NotEqual(0, refused.CreateRoom());
    }

    [Fact]
    public void TheRoomLimitIsASettingOfTheCommandLineAndTheEnvironment()
    {
        var (fromLine, _) = RelaySettingsLoader.Load(["--max-rooms", "5"], new Dictionary<string, string?>());
        var (fromEnvironment, _) = RelaySettingsLoader.Load([], new Dictionary<string, string?> { ["ZENTARI_RELAY_MAXROOMS"] = "6" });
        Assert.Equal((5, 6), (fromLine.MaxRooms, fromEnvironment.MaxRooms));
    }

    /// <summary>
    /// Sends the bare request without waiting for a room id, because here the answer is a refusal.
    /// The fields must be written in the order the relay reads them.
    /// </summary>
    private static void SendCreateRoom(TestPeer peer) => peer.Send(OpCodes.CreateRoom, w =>
    {
        w.WriteInt32(4);
        w.WriteText("one too many");
        w.WriteBoolean(true);
        w.WriteText("x");
        w.WriteBoolean(true);
        w.WriteText("10.0.0.1");
    });
}
