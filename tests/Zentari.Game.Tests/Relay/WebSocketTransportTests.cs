/*
 * Runs the relay transport with a member on WebSocket against a relay started for each test, and
 * checks a join with traffic both ways, the loss of the relay and a connection that fails. The
 * first two tests wait until both peers are authenticated, let the host open a room and hand the
 * room's id to the member as its address. Transport calls go through a peer's Run, and StepUntil
 * advances the relay and the peers until the awaited result shows.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Zentari.Game.Relay;

namespace Zentari.Game.Tests.Relay;

/// <summary>The relay transport on the WebSocket path, against the real relay's WebSocket endpoint.</summary>
public sealed class WebSocketTransportTests
{
    [Fact]
    public void AWebsocketMemberJoinsAUdpHostAndEveryPacketOfABurstArrivesInOrder()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host");
        var member = relay.AddPeer("member", configure: t => t.useWebsockets = true);
        relay.StepUntil(() => host.Transport.isAuthenticated && member.Transport.isAuthenticated, what: "authentication on both paths");
        Assert.IsType<WebSocketClientConnection>(member.Transport.websocketClient);
        var room = host.Host();

        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        relay.StepUntil(() => member.Events.Contains("client-connected"), what: "the join over WebSocket");
        member.Run(() => member.Transport.ClientSend(new ArraySegment<byte>([1, 2, 3]), 1));
        relay.StepUntil(() => host.Received.Count == 1, what: "the member's packet at the host");
        host.Run(() =>
        {
            // All 50 packets leave in one Run with no step between them, so they go out as a
            // burst. The first byte carries the index, 0 to 49, by which the member's side is
            // checked for order.
            for (var i = 0; i < 50; i++)
            {
                host.Transport.ServerSend(1, new ArraySegment<byte>([(byte)i, 0xAB]), 0);
            }
        });
        relay.StepUntil(() => member.Received.Count == 50, what: "the host's burst at the member");

        // A WebSocket has one channel, a reliable one: the unreliable packet arrives as reliable.
        Assert.Equal((1, 0), (host.Received[0].ConnectionId, host.Received[0].Channel));
        Assert.Equal([1, 2, 3], host.Received[0].Data);
        // Comparing the whole sequence with 0 to 49 catches a lost, repeated or swapped packet in
        // one assertion.
        Assert.Equal(Enumerable.Range(0, 50), member.Received.Select(p => (int)p.Data[0]));
        Assert.All(member.Received, p => Assert.Equal(0xAB, p.Data[1]));
    }

    [Fact]
    public void AWebsocketMemberWhoseRelayGoesAwayIsDisconnectedFromItsMatch()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host");
        var member = relay.AddPeer("member", configure: t => t.useWebsockets = true);
        relay.StepUntil(() => host.Transport.isAuthenticated && member.Transport.isAuthenticated, what: "authentication");
        var room = host.Host();
        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        relay.StepUntil(() => member.Events.Contains("client-connected"), what: "the join");

        relay.StopRelay();

        // Only the relay client's disconnection clears the authentication: the socket's end reached it.
        relay.StepUntil(() => !member.Transport.isAuthenticated, what: "the member hearing that the relay is gone");
        Assert.Contains("client-disconnected", member.Events);
        Assert.False(member.Transport.Available());
        Assert.NotNull(member.Transport.LastError);
    }

    [Fact]
    public void AWebsocketRelayThatDoesNotAnswerRaisesTheConnectError()
    {
        using var relay = RelayWorlds.Start();
        using var refusing = LoopbackPorts.RefusingTcp();
        var freePort = refusing.Port;
        var errors = new List<string>();
        // connect: false leaves connecting to the test, so that the OnError handler is attached
        // before the attempt that fails.
        var member = relay.AddPeer("member", configure: t =>
        {
            t.useWebsockets = true;
            t.relayPort = (ushort)freePort;
        }, connect: false);
        member.Run(() => RelayTransport.OnError += errors.Add);

        member.Run(() => member.Transport.ConnectToRelay());
        relay.StepUntil(() => errors.Count > 0, what: "the connect error");

        // The list must hold exactly this one message: a second error raised by then would fail
        // the test too.
        Assert.Equal(["Error connecting to relay server"], errors);
        Assert.False(member.Transport.Available());
    }
}
