/*
 * Checks what a game on the WebSocket path and a host connected directly through a relay client
 * exchange by way of a live relay: signing in, room data in both directions, and how a connection
 * ends. xUnit builds a new instance of the class for each test case, so InitializeAsync gives each
 * its own relay and one test's rooms do not show up in another's. Tests with a host take it from
 * UdpHost, get the room id from CreateRoom, then connect, authenticate and join a WebSocketRig.
 * Received messages show up only when pumped: the rig's by running frames, the host's by
 * DispatchEvents, which the waits call as their poll.
 */
using System.Net;
using Zentari.Messaging;
using Zentari.RelayServer;

namespace Zentari.Game.Tests.Relay;

/// <summary>The WebSocket connection against the relay's real WebSocket endpoint, started in-process on loopback.</summary>
public sealed class WebSocketRelayTests : IAsyncLifetime
{
    private const string Password = "ws relay test";
    private RelayServerHost relay = null!;

    public async Task InitializeAsync()
    {
        relay = new RelayServerHost(RelayWorlds.Options(Password));
        await relay.StartAsync();
    }

    public async Task DisposeAsync() => await relay.DisposeAsync();

    [Fact]
    public void AGameAuthenticatesAndListsRoomsOverTheRelayWebsocket()
    {
        using var game = new WebSocketRig(relay.Port);
        // Building the rig opens nothing yet; the connection reports Connecting until Connect has
        // run.
        Assert.Equal(ConnectionState.Connecting, game.Connection.ConnectionState);

        game.Connect();
        Assert.Equal(ConnectionState.Connected, game.Connection.ConnectionState);
        Authenticate(game);
        game.Send(OpCodes.RequestServers);
        var list = game.Expect(OpCodes.ServerListResponse);

        // The response starts with the number of rooms, and no host has created one on this test's
        // relay.
        Assert.Equal(0, list.Read(r => r.ReadInt32()));
    }

    [Fact]
    public void ABurstFromTheHostReachesAWebsocketMemberWholeInOrderAndInOneFrame()
    {
        using var host = UdpHost();
        var roomId = CreateRoom(host);
        using var member = new WebSocketRig(relay.Port, name: "member");
        member.Connect();
        Authenticate(member);
        member.Send(OpCodes.JoinServer, w =>
        {
            w.WriteUInt16(roomId);
            w.WriteBoolean(true);
            w.WriteText("127.0.0.1");
        });
        // The join reply starts with the id the relay gave this member; the host needs it below to
        // address its data.
        var memberId = member.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16());
        member.Events.Clear();

        const int Burst = 40;
        for (var i = 0; i < Burst; i++)
        {
            using var writer = MessageWriter.Create();
            // The fields are the byte count, the bytes themselves and then the receiving member's
            // id. The single byte is the packet's index, which later proves the order.
            writer.WriteInt32(1);
            writer.WriteBytes([(byte)i]);
            writer.WriteUInt16(memberId);
            using var message = Message.Create(OpCodes.SendData, writer);
            Assert.True(host.SendMessage(message, SendMode.Reliable));
        }

        // This wait runs no frames, so all 40 packets pile up in the socket's queue. Expect would
        // run frames while waiting and spread the burst over several of them, and the single Frame
        // below would prove nothing.
        Assert.True(member.WaitForPendingFrames(Burst));
        member.Frame();

        var packets = member.Messages.Where(m => m.Tag == OpCodes.GetData).ToList();
        Assert.Equal(Burst, packets.Count);
        // The byte count has to be read first to reach the data; the first bytes must then run 0,
        // 1, 2 up to 39.
        Assert.Equal(Enumerable.Range(0, Burst), packets.Select(p => p.Read(r => { r.ReadInt32(); return (int)r.ReadBytes()[0]; })));
    }

    [Fact]
    public void AMemberSendsThroughTheWebsocketAndTheHostHearsIt()
    {
        using var host = UdpHost();
        var hostInbox = new List<(ushort Tag, byte[] Payload)>();
        // The payload is copied into an array of its own, so it can be read after the handler has
        // returned.
        host.MessageReceived += (_, e) => hostInbox.Add((e.Tag, e.Message.Payload.ToArray()));
        var roomId = CreateRoom(host);
        using var member = new WebSocketRig(relay.Port, name: "member");
        member.Connect();
        Authenticate(member);
        member.Send(OpCodes.JoinServer, w =>
        {
            w.WriteUInt16(roomId);
            w.WriteBoolean(true);
            w.WriteText("127.0.0.1");
        });
        member.Expect(OpCodes.ServerJoined);

        // Unreliable is asked for on purpose: the message has to reach the host over the WebSocket
        // in this mode too.
        member.Send(OpCodes.SendData, RelayData.Fields([4, 5, 6]), SendMode.Unreliable);

        Waiting.Until(() => hostInbox.Any(m => m.Tag == (ushort)OpCodes.GetData), TimeSpan.FromSeconds(20), "The member's data at the host", () => string.Join(", ", hostInbox.Select(m => (OpCodes)m.Tag)), () => host.DispatchEvents());
        using var reader = MessageReader.Create(hostInbox.First(m => m.Tag == (ushort)OpCodes.GetData).Payload, 0, hostInbox.First(m => m.Tag == (ushort)OpCodes.GetData).Payload.Length);
        // The host gets the byte count, 3, ahead of the three bytes.
        Assert.Equal(3, reader.ReadInt32());
        Assert.Equal([4, 5, 6], reader.ReadBytes());
    }

    public enum Ending
    {
        /// <summary>
        /// The rig stays undisposed until the finally block, after the host has been checked.
        /// </summary>
        Disconnect,
        DisconnectAndDispose,

        /// <summary>As a program that ends next: it waits for the socket to close, then lets go of everything.</summary>
        DisconnectWaitAndDispose,
    }

    [Theory]
    [InlineData(Ending.Disconnect)]
    [InlineData(Ending.DisconnectAndDispose)]
    [InlineData(Ending.DisconnectWaitAndDispose)]
    public void WhatAWebsocketMemberSentJustBeforeLeavingReachesTheHost(Ending ending)
    {
        using var host = UdpHost();
        var hostInbox = new List<(ushort Tag, byte[] Payload)>();
        host.MessageReceived += (_, e) => hostInbox.Add((e.Tag, e.Message.Payload.ToArray()));
        var roomId = CreateRoom(host);
        // There is no using here because the moment of disposal is what the cases vary. The
        // finally block disposes in every case, so in two of the three Dispose runs twice and must
        // bear it.
        var member = new WebSocketRig(relay.Port, name: "member");
        try
        {
            member.Connect();
            Authenticate(member);
            member.Send(OpCodes.JoinServer, w =>
            {
                w.WriteUInt16(roomId);
                w.WriteBoolean(true);
                w.WriteText("127.0.0.1");
            });
            member.Expect(OpCodes.ServerJoined);

            const int Messages = 20;
            for (var i = 0; i < Messages; i++)
            {
                // Each message carries 301 bytes: its index, then 300 zeros.
                member.Send(OpCodes.SendData, RelayData.Fields([(byte)i, .. new byte[300]]));
            }

            // No frame runs between the last send and this call, so messages may still be on their
            // way out when the member leaves.
            member.Client.Disconnect();
            if (ending == Ending.DisconnectWaitAndDispose)
            {
                Assert.True(member.Client.WaitUntilDisconnected(TimeSpan.FromSeconds(10)), "the socket did not close");
            }

            if (ending != Ending.Disconnect)
            {
                member.Dispose();
            }

            // The leave marks the end of the wait. The inbox is checked right after it with no
            // further waiting, so data that came later than the leave would count as lost.
            Waiting.Until(() => hostInbox.Any(m => m.Tag == (ushort)OpCodes.PlayerDisconnected), TimeSpan.FromSeconds(20), "the member's leave at the host", () => string.Join(", ", hostInbox.Select(m => (OpCodes)m.Tag)), () => host.DispatchEvents());
            var firstBytes = hostInbox.Where(m => m.Tag == (ushort)OpCodes.GetData).Select(m =>
            {
                using var reader = MessageReader.Create(m.Payload, 0, m.Payload.Length);
                reader.ReadInt32();
                return reader.ReadBytes()[0];
            });
            Assert.Equal(Enumerable.Range(0, Messages).Select(i => (byte)i), firstBytes);
        }
        finally
        {
            member.Dispose();
        }
    }

    [Fact]
    public async Task TheRelayGoingAwayIsADisconnectionForAWebsocketGame()
    {
        using var game = new WebSocketRig(relay.Port);
        game.Connect();
        Authenticate(game);

        await relay.StopAsync();

        Assert.True(game.FramesUntil(() => game.Events.Any(e => e.Ended is not null)));
        // Single also fails the test if the end is reported twice.
        var end = game.Events.Single(e => e.Ended is not null).Ended!;
        Assert.False(end.LocalDisconnect);
        Assert.Equal(ConnectionState.Disconnected, game.Connection.ConnectionState);
        Assert.Equal(ConnectionState.Disconnected, game.Client.ConnectionState);
    }

    [Fact]
    public void AWrongPasswordEndsInADisconnectionTheGameHears()
    {
        using var game = new WebSocketRig(relay.Port);
        game.Connect();
        game.Expect(OpCodes.AuthenticationRequest);

        // The test does not fix how many wrong passwords the relay puts up with: it tries up to
        // five times, giving each up to two seconds to bring the end, and stops at the first
        // disconnection.
        for (var attempt = 0; attempt < 5 && !game.Events.Any(e => e.Ended is not null); attempt++)
        {
            // The rig's Send asserts success, so sending after the link has dropped would fail the
            // test for the wrong reason.
            if (game.Client.ConnectionState == ConnectionState.Connected)
            {
                game.Send(OpCodes.AuthenticationResponse, w => w.WriteText("wrong"));
            }

            game.FramesUntil(() => game.Events.Any(e => e.Ended is not null), seconds: 2);
        }

        Assert.Contains(game.Events, e => e.Ended is { LocalDisconnect: false });
    }

    /// <summary>
    /// Returns a host that is connected and authenticated; the caller disposes it. The handler is
    /// attached before Connect so that the relay's opening request cannot be missed.
    /// </summary>
    private RelayClient UdpHost()
    {
        var host = new RelayClient();
        var inbox = new List<ushort>();
        host.MessageReceived += (_, e) => inbox.Add(e.Tag);
        host.Connect(IPAddress.Loopback, relay.Port, noDelay: true);
        Waiting.Until(() => inbox.Contains((ushort)OpCodes.AuthenticationRequest), TimeSpan.FromSeconds(20), "The authentication request", () => string.Join(", ", inbox.Select(t => (OpCodes)t)), () => host.DispatchEvents());
        Send(host, OpCodes.AuthenticationResponse, w => w.WriteText(Password));
        Waiting.Until(() => inbox.Contains((ushort)OpCodes.Authenticated), TimeSpan.FromSeconds(20), "The authentication", () => string.Join(", ", inbox.Select(t => (OpCodes)t)), () => host.DispatchEvents());
        return host;
    }

    private static ushort CreateRoom(RelayClient host)
    {
        // Null means no answer yet, which keeps every ushort, 0 included, usable as a room id.
        ushort? roomId = null;
        void OnCreated(object? sender, MessageReceivedEventArgs e)
        {
            if (e.Tag == (ushort)OpCodes.RoomCreated)
            {
                using var reader = e.GetReader();
                roomId = reader.ReadUInt16();
            }
        }

        // Attached before the request goes out and removed once the id is known, so the host's
        // later messages do not pass through it.
        host.MessageReceived += OnCreated;
        Send(host, OpCodes.CreateRoom, w =>
        {
            w.WriteInt32(17);
            w.WriteText("WebSocket room");
            w.WriteBoolean(true);
            w.WriteText("Map");
            w.WriteBoolean(true);
            w.WriteText("127.0.0.1");
        });
        Waiting.Until(() => roomId is not null, TimeSpan.FromSeconds(20), "The room's id", poll: () => host.DispatchEvents());
        host.MessageReceived -= OnCreated;
        return roomId!.Value;
    }

    /// <summary>
    /// Does for a bare RelayClient what the rig's Send does for a game; the callback must write the
    /// fields in the order the relay reads them.
    /// </summary>
    private static void Send(RelayClient client, OpCodes tag, Action<MessageWriter> fields)
    {
        using var writer = MessageWriter.Create();
        fields(writer);
        using var message = Message.Create(tag, writer);
        Assert.True(client.SendMessage(message, SendMode.Reliable));
    }

    /// <summary>
    /// Needs a connected rig. Each Expect runs frames until its message arrives and takes it out of
    /// Events, so neither is left for the test to trip over.
    /// </summary>
    private static void Authenticate(WebSocketRig game)
    {
        game.Expect(OpCodes.AuthenticationRequest);
        game.Send(OpCodes.AuthenticationResponse, w => w.WriteText(Password));
        game.Expect(OpCodes.Authenticated);
    }
}
