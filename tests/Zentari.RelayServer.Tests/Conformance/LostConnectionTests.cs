/*
 * Checks that the relay notices peers that stop talking, and treats a lost host as closing its
 * room and a lost member as leaving it. A SilentUdpPeer joins in normally, then vanishes, and the
 * peer on the other side waits for the relay's report.
 */
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Conformance;

public sealed class LostConnectionTests
{
    /// <summary>
    /// Kept short so that the tests end soon; the 15 s waits leave ample room for the timeout to be
    /// noticed.
    /// </summary>
    private const double PeerTimeoutSeconds = 2;

    [Fact]
    public async Task AHostThatFallsSilentHasItsRoomClosedOnceItsConnectionTimesOut()
    {
        await using var relay = await RelayFixture.StartAsync(o => o.PeerTimeoutSeconds = PeerTimeoutSeconds);
        var host = new SilentUdpPeer(relay.Port, RelayFixture.Password);
        using var member = relay.Peer(Transport.Udp);
        member.Join(host.CreateRoom());

        host.Vanish();

        member.Expect(OpCodes.ServerLeft, TimeSpan.FromSeconds(15));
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

        member.Vanish();

        Assert.Equal(memberId, host.Expect(OpCodes.PlayerDisconnected, TimeSpan.FromSeconds(15)).Read(r => r.ReadUInt16()));
        // The remaining player is the host itself, so the lost member's place is free again.
        Assert.Equal(1, host.RoomList().Single().CurrentPlayers);
    }
}
