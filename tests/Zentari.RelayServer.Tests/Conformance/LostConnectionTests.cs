using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;
using Zentari.Tests.Support;

namespace Zentari.RelayServer.Tests.Conformance;

public sealed class LostConnectionTests
{
    // Long enough that a peer of the test that is still talking is not taken for a silent one
    // when a busy machine holds its threads for a second or two: at 2 s a member's join once went
    // unanswered for 20 s, as it does when the relay has already let that member go.
    private const double PeerTimeoutSeconds = 5;

    [Fact]
    public async Task AHostThatFallsSilentHasItsRoomClosedOnceItsConnectionTimesOut()
    {
        await using var relay = await RelayFixture.StartAsync(o => o.PeerTimeoutSeconds = PeerTimeoutSeconds);
        var host = new SilentUdpPeer(relay.Port, RelayFixture.Password);
        using var member = relay.Peer(Transport.Udp);
        member.Join(host.CreateRoom());

        host.Vanish();

        member.Expect(OpCodes.ServerLeft, TimeSpan.FromSeconds(20));
        Assert.Empty(member.RoomList());
        Assert.Contains(relay.Logs.Lines, l => l.Contains("closed: its host", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AMemberThatFallsSilentIsReportedToTheHostAsGone()
    {
        await using var relay = await RelayFixture.StartAsync(o => o.PeerTimeoutSeconds = PeerTimeoutSeconds);
        using var host = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom();
        var member = new SilentUdpPeer(relay.Port, RelayFixture.Password);
        var memberId = member.Join(roomId);
        host.Expect(OpCodes.ServerJoined);

        // The host answers its member, as a game does: a room that leaves a member unanswered for
        // the relay's join limit goes off the lists, and that limit is as long as the silence here.
        host.Send(OpCodes.SendData, RelayData.Fields([1], memberId));

        member.Vanish();

        Assert.Equal(memberId, host.Expect(OpCodes.PlayerDisconnected, TimeSpan.FromSeconds(20)).Read(r => r.ReadUInt16()));
        Assert.Equal(1, host.RoomList().Single().CurrentPlayers);
    }
}
