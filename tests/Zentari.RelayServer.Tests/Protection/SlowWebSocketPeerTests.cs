/*
 * Checks that a WebSocket member that stops reading is disconnected while its room lives on. The
 * stalled member is a plain ClientWebSocket driven by SendAsync and ReceiveTagAsync, since it
 * receives only when the test asks it to and can fall silent by not asking. It must go through
 * log-in and join message by message in the relay's order before the host starts to flood it.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;
using Zentari.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class SlowWebSocketPeerTests
{
    /// <summary>
    /// Each case reaches a different limit first. Sixteen waiting packets of 1000 bytes are only 16
    /// KB, far below 2 MB, so the message count decides. In the second case about 65 packets pass
    /// 64 KB, long before 100,000 messages wait.
    /// </summary>
    [Theory]
    [InlineData(16, 2 * 1024 * 1024)]
    [InlineData(100_000, 64 * 1024)]
    public async Task AWebSocketMemberThatStopsReadingIsDisconnectedAndTheRoomGoesOn(int queueLimit, int byteLimit)
    {
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.WebSocketSendQueueLimit = queueLimit;
            o.MaxQueuedBytesPerPeer = byteLimit;
            o.MessagesPerSecond = 1_000_000;
            o.MessageBurst = 1_000_000;
        });
        using var host = relay.Peer(Transport.Udp);
        using var reader = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom();
        var readerId = reader.Join(roomId);
        // Takes the reader's join out of the host's inbox, so that the next ServerJoined the host
        // expects is the stalled member's.
        host.Expect(OpCodes.ServerJoined);

        // The host answers its member, as a game does: a room that leaves a member unanswered for
        // the relay's join limit goes off the lists, and a busy machine can take that long here.
        host.Send(OpCodes.SendData, RelayData.Fields([1], readerId));
        using var stalled = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await stalled.ConnectAsync(new Uri($"ws://127.0.0.1:{relay.Port}"), timeout.Token);
        Assert.Equal(OpCodes.AuthenticationRequest, await ReceiveTagAsync(stalled, timeout.Token));
        await SendAsync(stalled, OpCodes.AuthenticationResponse, w => w.WriteText(RelayFixture.Password), timeout.Token);
        Assert.Equal(OpCodes.Authenticated, await ReceiveTagAsync(stalled, timeout.Token));
        // The relay sends this after the log-in without being asked. It has to be read here, or
        // the check for the join answer would get this tag.
        Assert.Equal(OpCodes.PrivateRoomsOffered, await ReceiveTagAsync(stalled, timeout.Token));
        await SendAsync(stalled, OpCodes.JoinServer, w =>
        {
            w.WriteUInt16(roomId);
            w.WriteBoolean(true);
            w.WriteText("10.9.9.9");
        }, timeout.Token);
        Assert.Equal(OpCodes.ServerJoined, await ReceiveTagAsync(stalled, timeout.Token));
        var stalledId = host.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16());

        // The stalled member reads nothing more; the host floods it until the relay gives up on it.
        var packet = new byte[1000];
        var dropped = false;
        // The network buffers on both sides take in data before the relay's own queue grows, so it
        // can need far more packets than the limits suggest.
        for (var i = 0; i < 200_000 && !dropped; i++)
        {
            host.Send(OpCodes.SendData, RelayData.Fields(packet, stalledId));
            if (i % 500 == 0)
            {
                host.Client.DispatchEvents();
                dropped = host.Inbox.Any(m => m.Tag == (ushort)OpCodes.PlayerDisconnected);
                Thread.Sleep(1);
            }
        }

        Assert.Equal(stalledId, host.Expect(OpCodes.PlayerDisconnected, TimeSpan.FromSeconds(20)).Read(r => r.ReadUInt16()));
        Assert.Contains(relay.Logs.Lines, l => l.Contains("does not take what it is sent", StringComparison.Ordinal));
        // The host and the reader remain: the room is still open and listed, and the dropped
        // member no longer counts.
        Assert.Equal(2, reader.RoomList().Single().CurrentPlayers);
    }

    private static async Task SendAsync(ClientWebSocket socket, OpCodes tag, Action<MessageWriter> fields, CancellationToken token)
    {
        using var writer = MessageWriter.Create();
        writer.WriteUInt16((ushort)tag);
        fields(writer);
        // The written bytes are copied to an array because a span cannot be handed to an
        // asynchronous send.
        await socket.SendAsync(writer.WrittenSpan.ToArray(), WebSocketMessageType.Binary, endOfMessage: true, token);
    }

    private static async Task<OpCodes> ReceiveTagAsync(ClientWebSocket socket, CancellationToken token)
    {
        var buffer = new byte[2048];
        var result = await socket.ReceiveAsync(buffer, token);
        // One receive must bring a whole message, so the buffer has to be larger than those
        // expected here. Two bytes are the least that hold a tag.
        Assert.True(result.EndOfMessage && result.Count >= 2);
        return (OpCodes)BinaryPrimitives.ReadUInt16LittleEndian(buffer);
    }
}
