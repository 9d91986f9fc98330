/*
 * Drives a WebSocketClientConnection through a WebSocketRig, mostly against a scripted server that
 * sends the frames a test chooses and shows what reached it. Socket work goes on in the
 * background, while messages and the link's end are handed to the test when the rig runs a frame,
 * so a test that checks one frame's result first waits for the socket. The connection's state can
 * change between frames. Where a server is used it starts first, because the rig needs its port,
 * and the rig is disposed before it. URL building and state mapping are checked as plain static
 * calls.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.Extensions.Time.Testing;
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Messaging;

namespace Zentari.Game.Tests.Relay;

/// <summary>The WebSocket connection against a scripted WebSocket server on loopback.</summary>
public sealed class WebSocketClientConnectionTests
{
    /// <summary>
    /// 0 to 3 have a state of their own; a number outside that range, such as 7 or -1, falls back
    /// to Connected.
    /// </summary>
    [Theory]
    [InlineData(0, ConnectionState.Connecting)]
    [InlineData(1, ConnectionState.Connected)]
    [InlineData(2, ConnectionState.Disconnecting)]
    [InlineData(3, ConnectionState.Disconnected)]
    [InlineData(7, ConnectionState.Connected)]
    [InlineData(-1, ConnectionState.Connected)]
    public void ReadyStatesMapToRelayClientStates(int readyState, ConnectionState expected)
        => Assert.Equal(expected, WebSocketClientConnection.StateToClientState(readyState));

    /// <summary>
    /// Spaces around the address are trimmed, an IPv6 literal gets square brackets, and the port is
    /// written out even when it is 80, the default for ws.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", 4296, "ws://127.0.0.1:4296")]
    [InlineData("relay.zentari.example", 80, "ws://relay.zentari.example:80")]
    [InlineData(" localhost ", 1, "ws://localhost:1")]
    [InlineData("::1", 4296, "ws://[::1]:4296")]
    public void TheUrlIsWsAddressColonPortWithoutAPath(string address, int port, string expected)
        => Assert.Equal(expected, WebSocketClientConnection.BuildUrl(address, port));

    /// <summary>
    /// A path, user name, second port or query in the address would end up in the URL's text. One
    /// colon with a port is refused here, though the colons of "::1" are accepted above. ThrowsAny
    /// also lets subclasses of ArgumentException pass.
    /// </summary>
    [Theory]
    [InlineData("relay.example/admin")]
    [InlineData("user@relay.example")]
    [InlineData("relay.example:99")]
    [InlineData("relay example")]
    [InlineData("relay.example?x=1")]
    [InlineData("")]
    public void AnAddressThatWouldChangeTheUrlIsRefused(string address)
        => Assert.ThrowsAny<ArgumentException>(() => WebSocketClientConnection.BuildUrl(address, 4296));

    [Fact]
    public void BeforeConnectingItReadsConnectingAndGivesThePlaceholderEndPoint()
    {
        // Port 1 only has to show up in the URL; the test never connects, so no server is needed.
        using var rig = new WebSocketRig(port: 1);
        var connection = rig.Connection;

        Assert.Equal(ConnectionState.Connecting, connection.ConnectionState);
        Assert.Equal(new IPEndPoint(new IPAddress(1), 1), connection.dummyEndPoint);
        Assert.Equal([connection.dummyEndPoint], connection.RemoteEndPoints);
        // The name asked for makes no difference: the same object comes back, not just an equal
        // one.
        Assert.Same(connection.dummyEndPoint, connection.GetRemoteEndPoint("anything"));
        Assert.Equal("ws://127.0.0.1:1", connection.Url);
    }

    [Fact]
    public async Task ItAsksForNoPathAndNoSubProtocolAndReadsConnectedOnceOpen()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);

        rig.Connect();

        Assert.Equal(ConnectionState.Connected, rig.Connection.ConnectionState);
        Assert.Equal(WebSocketClientSocket.Open, rig.Connection.GetSocket().ReadyState);
        // The server's end completes on its own task, so wait for it before reading what it noted
        // about the request.
        await server.Client;
        // A URL without a path is requested as "/" in HTTP.
        Assert.Equal("/", server.RequestPath);
        Assert.Empty(server.RequestedProtocols);
    }

    [Fact]
    public async Task EveryFrameWaitingReachesTheRelayClientInOneFrameInArrivalOrderAndEmptyOnesAreDropped()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        // Four frames go out but three are waited for below, because the empty one is dropped
        // before it counts as pending.
        await server.SendAsync(Encoded(OpCodes.GetData, 1), [], Encoded(OpCodes.GetData, 2), Encoded(OpCodes.ServerJoined, 3));
        // The wait must come before the single Frame call; a frame run too early would take only
        // part of the queue and the messages would carry different frame numbers.
        Assert.True(rig.WaitForPendingFrames(3));
        rig.Frame();

        Assert.Equal([OpCodes.GetData, OpCodes.GetData, OpCodes.ServerJoined], rig.Messages.Select(m => m.Tag!.Value));
        Assert.Equal([1, 2, 3], rig.Messages.Select(m => (int)m.Payload[0]));
        Assert.All(rig.Messages, m => Assert.Equal(rig.Messages.First().Frame, m.Frame));
        Assert.Equal(0, rig.Connection.GetSocket().PendingFrames);
    }

    [Fact]
    public async Task AFrameThatArrivesInPiecesIsHandedOnWhole()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();
        // The bytes repeat every 256, which does not divide the 1000-byte piece size, so a lost or
        // swapped piece would show. With the two-byte tag the message is 9002 bytes: nine full
        // pieces and one of 2 bytes.
        var payload = Enumerable.Range(0, 9000).Select(i => (byte)i).ToArray();

        await server.SendInPiecesAsync([.. Encoded(OpCodes.ServerListResponse), .. payload], pieceBytes: 1000);
        var list = rig.Expect(OpCodes.ServerListResponse);

        Assert.Equal(payload, list.Payload);
    }

    [Fact]
    public async Task AFrameLargerThanTheLimitEndsTheLinkWithAReason()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        await server.SendInPiecesAsync(new byte[WebSocketClientSocket.MaxFrameBytes + 10], pieceBytes: 64 * 1024);

        Assert.True(rig.FramesUntil(() => rig.Events.Any(e => e.Ended is not null)));
        // Single also proves that no part of the oversized frame was handed on as a message: the
        // end is the one event.
        var end = Assert.Single(rig.Events).Ended!;
        Assert.False(end.LocalDisconnect);
        Assert.Contains("larger than", end.Error!.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The send mode does not change what goes over a WebSocket, so both modes expect the same
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(SendMode.Reliable)]
    [InlineData(SendMode.Unreliable)]
    public async Task ASendGoesOutAsOneBinaryFrameHoldingTheEncodedMessage(SendMode mode)
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        rig.Send(OpCodes.SendData, w => w.WriteBytes([9, 8, 7]), mode);
        var (type, bytes) = await server.ReceiveAsync();

        Assert.Equal(WebSocketMessageType.Binary, type);
        // After the two-byte tag, WriteBytes puts the length as four bytes, low byte first (3, 0,
        // 0, 0), and then the data.
        Assert.Equal(Encoded(OpCodes.SendData, 3, 0, 0, 0, 9, 8, 7), bytes);
    }

    [Fact]
    public async Task SendsKeepTheirOrder()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        // The sends follow one another without waiting for the server, so later ones can be queued
        // while an earlier one is still going out.
        for (var i = 0; i < 200; i++)
        {
            rig.Send(OpCodes.SendData, w => w.WriteInt32(i));
        }

        for (var i = 0; i < 200; i++)
        {
            var (_, bytes) = await server.ReceiveAsync();
            // The number starts at index 2, after the tag.
            Assert.Equal(i, BitConverter.ToInt32(bytes, 2));
        }
    }

    [Fact]
    public async Task ASocketTheServerClosesIsADisconnectionThatComesAfterTheFramesBeforeIt()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        await server.SendAsync(Encoded(OpCodes.GetData, 1), Encoded(OpCodes.ServerLeft));
        await server.CloseAsync();
        // Waits without running a frame, so that both messages and the end are still undelivered
        // when the state is checked.
        Waiting.Until(() => rig.Connection.GetSocket().HasEnded, TimeSpan.FromSeconds(20), "The socket's end", () => $"state {rig.Connection.ConnectionState}");
        // The state already reads Disconnected although the two messages have yet to be handed
        // over; code that sees this state can still receive messages on the next frame.
        Assert.Equal(ConnectionState.Disconnected, rig.Connection.ConnectionState);
        rig.Frame();

        Assert.Equal(["GetData", "ServerLeft", "end"], rig.Events.Select(e => e.Tag?.ToString() ?? "end"));
        var end = rig.Events[^1].Ended!;
        Assert.False(end.LocalDisconnect);
        Assert.Contains("closed the WebSocket", end.Error!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ASocketCutWithoutAClosingHandshakeIsADisconnection()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        await server.AbortAsync();

        Assert.True(rig.FramesUntil(() => rig.Events.Count > 0));
        var end = Assert.Single(rig.Events).Ended!;
        Assert.False(end.LocalDisconnect);
        Assert.Equal(ConnectionState.Disconnected, rig.Connection.ConnectionState);
        // Sending on an ended link reports failure by returning false; it does not throw.
        Assert.False(rig.Connection.SendMessageReliable(MessageBuffer.CopyOf([1, 0])));
    }

    [Fact]
    public void ConnectingWhereNothingListensFailsTheConnectWithTheReason()
    {
        // Bound and never listening: the connection is refused at once, and nobody takes the port meanwhile.
        using var refusing = LoopbackPorts.RefusingTcp();
        using var rig = new WebSocketRig(refusing.Port);
        // A long limit keeps a slow machine from turning the refusal into a time-out.
        rig.Client.ConnectTimeout = TimeSpan.FromSeconds(30);

        var error = Assert.Throws<RelayConnectionException>(rig.Connect);

        // The refusal itself is the reason, not the connect's time-out running out.
        Assert.Contains("Could not open the WebSocket", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("no answer within", error.Message, StringComparison.Ordinal);
        Assert.Equal(ConnectionState.Disconnected, rig.Connection.ConnectionState);
    }

    [Fact]
    public async Task DisconnectClosesWithAHandshakeAfterTheFramesAlreadySent()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        // Neither a frame nor a wait separates this from Disconnect, so the message may still be
        // queued; closing has to send it before the close frame.
        rig.Send(OpCodes.LeaveRoom);
        Assert.True(rig.Connection.Disconnect());
        // The handshake runs in the background, so the state may be Disconnecting or already
        // Disconnected here; the test only rules out Connected.
        Assert.NotEqual(ConnectionState.Connected, rig.Connection.ConnectionState);

        Assert.Equal(Encoded(OpCodes.LeaveRoom), (await server.ReceiveAsync()).Bytes);
        Assert.Equal(WebSocketMessageType.Close, (await server.ReceiveAsync()).Type);
        Waiting.Until(() => rig.Connection.ConnectionState == ConnectionState.Disconnected, TimeSpan.FromSeconds(20), "The disconnection", () => $"state {rig.Connection.ConnectionState}");
        rig.Frame();
        var end = Assert.Single(rig.Events).Ended!;
        // LocalDisconnect tells an end this side asked for from one caused by the server or the
        // network.
        Assert.True(end.LocalDisconnect);
    }

    [Fact]
    public void DisconnectBeforeConnectLeavesItDisconnected()
    {
        using var rig = new WebSocketRig(port: 1);

        Assert.True(rig.Connection.Disconnect());

        Assert.Equal(ConnectionState.Disconnected, rig.Connection.ConnectionState);
        // Disconnecting is final even when nothing was ever opened: the same connection object
        // cannot be connected afterwards.
        Assert.Throws<InvalidOperationException>(rig.Connection.Connect);
    }

    /// <summary>
    /// On a clock of the test's own: once accepted, a keep-alive goes out at once and then one a
    /// second, and a relay that answers keep-alives reads as interrupted only after 2.5 s in which
    /// nothing came; the next frame makes it connected again.
    /// </summary>
    [Fact]
    public async Task KeepAlivesGoOutOnceASecondAndSilenceReadsAsInterruptedAfterItsTimeOnTheClock()
    {
        // This clock moves only through Advance, so real time spent waiting on the network does
        // not bring a keep-alive or an interruption nearer.
        var clock = new FakeTimeProvider();
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port, time: clock);
        rig.Connect();

        // Nothing before the relay accepts the game: the relay takes only the password then.
        rig.Frame();
        // A marker: sends keep their order, so a keep-alive sent by the frame above would reach
        // the server first and fail the next check.
        rig.Send(OpCodes.SendData, w => w.WriteInt32(1));
        Assert.Equal(OpCodes.SendData, Tag((await server.ReceiveAsync()).Bytes));

        await server.SendAsync(Encoded(OpCodes.Authenticated));
        rig.Expect(OpCodes.Authenticated);
        rig.Frame();
        Assert.Equal(OpCodes.KeepAlive, Tag((await server.ReceiveAsync()).Bytes));

        // Within the second no other goes out (the marker comes first); a second later one does.
        clock.Advance(TimeSpan.FromSeconds(0.9));
        rig.Frame();
        rig.Send(OpCodes.SendData, w => w.WriteInt32(2));
        Assert.Equal(OpCodes.SendData, Tag((await server.ReceiveAsync()).Bytes));
        // 0.9 s and 0.1 s make exactly one second, at which the next keep-alive is already due.
        clock.Advance(TimeSpan.FromSeconds(0.1));
        rig.Frame();
        Assert.Equal(OpCodes.KeepAlive, Tag((await server.ReceiveAsync()).Bytes));

        // Silence says something only from a relay that answers keep-alives.
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(ConnectionState.Connected, rig.Connection.ConnectionState);
        await server.SendAsync(Encoded(OpCodes.KeepAlive));
        rig.Expect(OpCodes.KeepAlive);
        Assert.True(rig.Connection.RelayAnswersKeepAlive);

        // Counted from the keep-alive just received: 2.4 s of silence still reads Connected, and
        // the 200 ms added next make 2.6 s, past the 2.5 s limit. No frame runs in between, so the
        // state follows the clock when it is read.
        clock.Advance(WebSocketClientConnection.InterruptedAfter - TimeSpan.FromMilliseconds(100));
        Assert.Equal(ConnectionState.Connected, rig.Connection.ConnectionState);
        clock.Advance(TimeSpan.FromMilliseconds(200));
        Assert.Equal(ConnectionState.Interrupted, rig.Connection.ConnectionState);

        // An ordinary message ends the interruption too; it need not be a keep-alive.
        await server.SendAsync(Encoded(OpCodes.GetData, 7));
        rig.Expect(OpCodes.GetData);
        Assert.Equal(ConnectionState.Connected, rig.Connection.ConnectionState);
    }

    /// <summary>
    /// Undoes Encoded's tag: low byte first, so the bytes 2, 1 give 2 + 256 = 258.
    /// </summary>
    private static OpCodes Tag(byte[] frame) => (OpCodes)(frame[0] | (frame[1] << 8));

    /// <summary>
    /// Builds the expected bytes by hand, apart from the message writer, so that a change in the
    /// wire format shows up as a failure.
    /// </summary>
    private static byte[] Encoded(OpCodes tag, params byte[] payload) => [(byte)tag, (byte)((ushort)tag >> 8), .. payload];
}
