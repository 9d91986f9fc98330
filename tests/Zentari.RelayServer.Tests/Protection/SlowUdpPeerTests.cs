/*
 * Checks that the relay drops a UDP member that stops responding once too many bytes wait for it.
 * A SilentUdpPeer joins a room and vanishes, then the host sends it packets until it hears that
 * the member is gone.
 */
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class SlowUdpPeerTests
{
    [Fact]
    public async Task AUDPMemberThatTakesNothingIsDisconnectedWhenItsQueuePassesTheByteLimit()
    {
        // The peer time-out is far off: what ends the member is the size of what waits for it.
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.PeerTimeoutSeconds = 60;
            o.MaxQueuedBytesPerPeer = 64 * 1024;
            o.MessagesPerSecond = 1_000_000;
            o.MessageBurst = 1_000_000;
        });
        using var host = relay.Peer(Transport.Udp);
        using var silent = new SilentUdpPeer(relay.Port, RelayFixture.Password);
        var memberId = silent.Join(host.CreateRoom());
        host.Expect(OpCodes.ServerJoined);
        silent.Vanish();

        var packet = new byte[1000];
        var dropped = false;
        // The bound ends the loop if the member is never dropped: 20,000 packets of 1000 bytes are
        // 20 MB against a limit of 64 KB.
        for (var i = 0; i < 20_000 && !dropped; i++)
        {
            host.Send(OpCodes.SendData, RelayData.Fields(packet, memberId));
            if (i % 100 == 0)
            {
                host.Client.DispatchEvents();
                // Any only looks, so the message is still in the inbox for the Expect below.
                dropped = host.Inbox.Any(m => m.Tag == (ushort)OpCodes.PlayerDisconnected);
                Thread.Sleep(1);
            }
        }

        Assert.Equal(memberId, host.Expect(OpCodes.PlayerDisconnected, TimeSpan.FromSeconds(20)).Read(r => r.ReadUInt16()));
        Assert.Contains(relay.Logs.Lines, l => l.Contains("does not take what it is sent", StringComparison.Ordinal));
    }
}
