using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Messaging;

namespace Zentari.Game.Tests.Relay;

/// <summary>The WebSocket connection against a scripted WebSocket server on loopback.</summary>
public sealed class WebSocketClientConnectionTests
{
    [Theory]
    [InlineData(0, ConnectionState.Connecting)]
    [InlineData(1, ConnectionState.Connected)]
    [InlineData(2, ConnectionState.Disconnecting)]
    [InlineData(3, ConnectionState.Disconnected)]
    [InlineData(7, ConnectionState.Connected)]
    [InlineData(-1, ConnectionState.Connected)]
    public void Ready_states_map_to_relay_client_states(int readyState, ConnectionState expected)
        => Assert.Equal(expected, WebSocketClientConnection.StateToClientState(readyState));

    [Theory]
    [InlineData("127.0.0.1", 4296, "ws://127.0.0.1:4296")]
    [InlineData("relay.zentari.example", 80, "ws://relay.zentari.example:80")]
    [InlineData(" localhost ", 1, "ws://localhost:1")]
    [InlineData("::1", 4296, "ws://[::1]:4296")]
    public void The_url_is_ws_address_colon_port_without_a_path(string address, int port, string expected)
        => Assert.Equal(expected, WebSocketClientConnection.BuildUrl(address, port));

    [Theory]
    [InlineData("relay.example/admin")]
    [InlineData("user@relay.example")]
    [InlineData("relay.example:99")]
    [InlineData("relay example")]
    [InlineData("relay.example?x=1")]
    [InlineData("")]
    public void An_address_that_would_change_the_url_is_refused(string address)
        => Assert.ThrowsAny<ArgumentException>(() => WebSocketClientConnection.BuildUrl(address, 4296));

    [Fact]
    public void Before_connecting_it_reads_connecting_and_gives_the_placeholder_end_point()
    {
        using var rig = new WebSocketRig(port: 1);
        var connection = rig.Connection;

        Assert.Equal(ConnectionState.Connecting, connection.ConnectionState);
        Assert.Equal(new IPEndPoint(new IPAddress(1), 1), connection.dummyEndPoint);
        Assert.Equal([connection.dummyEndPoint], connection.RemoteEndPoints);
        Assert.Same(connection.dummyEndPoint, connection.GetRemoteEndPoint("anything"));
        Assert.Equal("ws://127.0.0.1:1", connection.Url);
    }

    [Fact]
    public async Task It_asks_for_no_path_and_no_sub_protocol_and_reads_connected_once_open()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);

        rig.Connect();

        Assert.Equal(ConnectionState.Connected, rig.Connection.ConnectionState);
        Assert.Equal(WebSocketClientSocket.Open, rig.Connection.GetSocket().ReadyState);
        await server.Client;
        Assert.Equal("/", server.RequestPath);
        Assert.Empty(server.RequestedProtocols);
    }

    [Fact]
    public async Task Every_frame_waiting_reaches_the_relay_client_in_one_frame_in_arrival_order_and_empty_ones_are_dropped()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        await server.SendAsync(Encoded(OpCodes.GetData, 1), [], Encoded(OpCodes.GetData, 2), Encoded(OpCodes.ServerJoined, 3));
        Assert.True(rig.WaitForPendingFrames(3));
        rig.Frame();

        Assert.Equal([OpCodes.GetData, OpCodes.GetData, OpCodes.ServerJoined], rig.Messages.Select(m => m.Tag!.Value));
        Assert.Equal([1, 2, 3], rig.Messages.Select(m => (int)m.Payload[0]));
        Assert.All(rig.Messages, m => Assert.Equal(rig.Messages.First().Frame, m.Frame));
        Assert.Equal(0, rig.Connection.GetSocket().PendingFrames);
    }

    [Fact]
    public async Task A_frame_that_arrives_in_pieces_is_handed_on_whole()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();
        var payload = Enumerable.Range(0, 9000).Select(i => (byte)i).ToArray();

        await server.SendInPiecesAsync([.. Encoded(OpCodes.ServerListResponse), .. payload], pieceBytes: 1000);
        var list = rig.Expect(OpCodes.ServerListResponse);

        Assert.Equal(payload, list.Payload);
    }

    [Fact]
    public async Task A_frame_larger_than_the_limit_ends_the_link_with_a_reason()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        await server.SendInPiecesAsync(new byte[WebSocketClientSocket.MaxFrameBytes + 10], pieceBytes: 64 * 1024);

        Assert.True(rig.FramesUntil(() => rig.Events.Any(e => e.Ended is not null)));
        var end = Assert.Single(rig.Events).Ended!;
        Assert.False(end.LocalDisconnect);
        Assert.Contains("larger than", end.Error!.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(SendMode.Reliable)]
    [InlineData(SendMode.Unreliable)]
    public async Task A_send_goes_out_as_one_binary_frame_holding_the_encoded_message(SendMode mode)
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        rig.Send(OpCodes.SendData, w => w.WriteBytes([9, 8, 7]), mode);
        var (type, bytes) = await server.ReceiveAsync();

        Assert.Equal(WebSocketMessageType.Binary, type);
        Assert.Equal(Encoded(OpCodes.SendData, 3, 0, 0, 0, 9, 8, 7), bytes);
    }

    [Fact]
    public async Task Sends_keep_their_order()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        for (var i = 0; i < 200; i++)
        {
            rig.Send(OpCodes.SendData, w => w.WriteInt32(i));
        }

        for (var i = 0; i < 200; i++)
        {
            var (_, bytes) = await server.ReceiveAsync();
            Assert.Equal(i, BitConverter.ToInt32(bytes, 2));
        }
    }

    [Fact]
    public async Task A_socket_the_server_closes_is_a_disconnection_that_comes_after_the_frames_before_it()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        await server.SendAsync(Encoded(OpCodes.GetData, 1), Encoded(OpCodes.ServerLeft));
        await server.CloseAsync();
        Assert.True(SpinWait.SpinUntil(() => rig.Connection.GetSocket().HasEnded, TimeSpan.FromSeconds(10)));
        Assert.Equal(ConnectionState.Disconnected, rig.Connection.ConnectionState);
        rig.Frame();

        Assert.Equal(["GetData", "ServerLeft", "end"], rig.Events.Select(e => e.Tag?.ToString() ?? "end"));
        var end = rig.Events[^1].Ended!;
        Assert.False(end.LocalDisconnect);
        Assert.Contains("closed the WebSocket", end.Error!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_socket_cut_without_a_closing_handshake_is_a_disconnection()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        await server.AbortAsync();

        Assert.True(rig.FramesUntil(() => rig.Events.Count > 0));
        var end = Assert.Single(rig.Events).Ended!;
        Assert.False(end.LocalDisconnect);
        Assert.Equal(ConnectionState.Disconnected, rig.Connection.ConnectionState);
        Assert.False(rig.Connection.SendMessageReliable(MessageBuffer.CopyOf([1, 0])));
    }

    [Fact]
    public void Connecting_where_nothing_listens_fails_the_connect_with_the_reason()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var rig = new WebSocketRig(port);
        rig.Client.ConnectTimeout = TimeSpan.FromSeconds(30);

        var started = DateTime.UtcNow;
        var error = Assert.Throws<RelayConnectionException>(rig.Connect);

        Assert.Contains("Could not open the WebSocket", error.Message, StringComparison.Ordinal);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20), "the refusal was not reported; the connect waited for its time-out");
        Assert.Equal(ConnectionState.Disconnected, rig.Connection.ConnectionState);
    }

    [Fact]
    public async Task Disconnect_closes_with_a_handshake_after_the_frames_already_sent()
    {
        await using var server = await WebSocketScriptedServer.StartAsync();
        using var rig = new WebSocketRig(server.Port);
        rig.Connect();

        rig.Send(OpCodes.LeaveRoom);
        Assert.True(rig.Connection.Disconnect());
        Assert.NotEqual(ConnectionState.Connected, rig.Connection.ConnectionState);

        Assert.Equal(Encoded(OpCodes.LeaveRoom), (await server.ReceiveAsync()).Bytes);
        Assert.Equal(WebSocketMessageType.Close, (await server.ReceiveAsync()).Type);
        Assert.True(SpinWait.SpinUntil(() => rig.Connection.ConnectionState == ConnectionState.Disconnected, TimeSpan.FromSeconds(10)));
        rig.Frame();
        var end = Assert.Single(rig.Events).Ended!;
        Assert.True(end.LocalDisconnect);
    }

    [Fact]
    public void Disconnect_before_connect_leaves_it_disconnected()
    {
        using var rig = new WebSocketRig(port: 1);

        Assert.True(rig.Connection.Disconnect());

        Assert.Equal(ConnectionState.Disconnected, rig.Connection.ConnectionState);
        Assert.Throws<InvalidOperationException>(rig.Connection.Connect);
    }

    private static byte[] Encoded(OpCodes tag, params byte[] payload) => [(byte)tag, (byte)((ushort)tag >> 8), .. payload];
}
