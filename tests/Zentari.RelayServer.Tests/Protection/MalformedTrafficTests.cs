using Microsoft.Extensions.Time.Testing;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class MalformedTrafficTests
{
    /// <summary>
    /// A name for the test report and the raw bytes. The cases break a message in different ways:
    /// missing fields, lengths that are negative or exceed the data, a BOOL that is neither 0 nor
    /// 1, and tags that are unknown or that a client may not send.
    /// </summary>
    public static TheoryData<string, byte[]> Truncated => new()
    {
        { "CreateRoom without its last fields", Encode(OpCodes.CreateRoom, w => { w.WriteInt32(4); w.WriteText("x"); }) },
        { "CreateRoom with a text longer than the message", Encode(OpCodes.CreateRoom, w => { w.WriteInt32(4); w.WriteInt32(500); }) },
        { "CreateRoom with a BOOL of 7", Encode(OpCodes.CreateRoom, w => { w.WriteInt32(4); w.WriteText("x"); w.WriteRaw([7]); w.WriteText("d"); w.WriteBoolean(true); w.WriteText("a"); }) },
        { "JoinServer with half a room id", Encode(OpCodes.JoinServer, w => w.WriteRaw([1])) },
        { "SendData with a negative byte count", Encode(OpCodes.SendData, w => { w.WriteInt32(1); w.WriteInt32(-5); }) },
        { "SendData with too few bytes", Encode(OpCodes.SendData, w => { w.WriteInt32(9); w.WriteInt32(9); w.WriteRaw([1, 2]); }) },
        { "KickPlayer without a member", Encode(OpCodes.KickPlayer, _ => { }) },
        { "UpdateRoomData without its maximum", Encode(OpCodes.UpdateRoomData, w => w.WriteText("d")) },
        { "a lone byte", [3] },
        { "an unknown tag", Encode((OpCodes)999, w => w.WriteInt32(1)) },
        { "a relay-only tag", Encode(OpCodes.ServerJoined, w => w.WriteUInt16(1)) },
    };

    [Theory]
    [MemberData(nameof(Truncated))]
    public async Task AMalformedMessageIsDroppedWithoutEffect(string what, byte[] encoded)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var member = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom(maxPlayers: 5);
        var memberId = member.Join(roomId);
        host.Clear();

        SendRaw(member, encoded);
        SendRaw(host, encoded);

        Assert.Equal([new RoomEntry("Room", 2, 5, roomId, "Cool Map 1")], member.RoomList());
        host.ExpectNone(OpCodes.GetData);
        host.ExpectNone(OpCodes.PlayerDisconnected);
        member.ExpectNone(OpCodes.ServerLeft);
        member.Send(OpCodes.SendData, RelayData.Fields([1]));
        Assert.Equal(memberId, host.Expect(OpCodes.GetData).Read(r => { r.ReadInt32(); r.ReadBytes(); return r.ReadUInt16(); }));
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task RandomAndTruncatedMessagesLeaveOtherRoomsServed(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var fuzzer = relay.Peer(transport);
        using var victimHost = relay.Peer(transport);
        using var host = relay.Peer(transport);
        using var member = relay.Peer(transport);
        fuzzer.CreateRoom();
        var victimRoom = victimHost.CreateRoom();
        var memberId = member.Join(host.CreateRoom());
        var random = new Random(1234);
        var bytes = new byte[80];

        for (var i = 0; i < 300; i++)
        {
            random.NextBytes(bytes);
            var count = random.Next(bytes.Length);
            var tag = (ushort)random.Next(0, 24);
            bytes[0] = (byte)tag;
            bytes[1] = 0;

            // Joining a room is a legitimate request and a third wrong password ends the
            // connection, so those two tags are left out of the noise.
            if (tag is (ushort)OpCodes.JoinServer or (ushort)OpCodes.AuthenticationResponse)
            {
                continue;
            }

            SendRaw(fuzzer, bytes.AsSpan(0, count).ToArray(), random.Next(2) == 0 ? SendMode.Reliable : SendMode.Unreliable);
        }

        fuzzer.Sync();
        member.Send(OpCodes.SendData, RelayData.Fields([4, 2]));
        Assert.Equal(memberId, host.Expect(OpCodes.GetData).Read(r => { r.ReadInt32(); r.ReadBytes(); return r.ReadUInt16(); }));
        Assert.Contains(victimRoom, member.RoomList().Select(r => r.RoomId));
        victimHost.ExpectNone(OpCodes.GetData);
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task AnOversizedMessageIsDroppedAndThePeerGoesOn(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync(o => o.MaxMessageBytes = 200);
        using var host = relay.Peer(transport);
        using var member = relay.Peer(transport);
        var memberId = member.Join(host.CreateRoom());

        member.Send(OpCodes.SendData, RelayData.Fields(new byte[300]));
        member.Send(OpCodes.SendData, RelayData.Fields(new byte[100]));

        var data = host.Expect(OpCodes.GetData);
        Assert.Equal((100, memberId), data.Read(r => (r.ReadInt32(), r.ReadBytes().Length == 100 ? r.ReadUInt16() : (ushort)0)));
        host.ExpectNone(OpCodes.GetData);
        Assert.Contains(relay.Logs.Lines, l => l.Contains("above the limit of 200", StringComparison.Ordinal));
    }

    [Fact]
    public async Task MessagesAboveTheRateLimitAreDroppedUntilTheBudgetRefills()
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            // A budget of five that refills by one a second. The clock stands still, so nothing
            // comes back until the test advances it.
            o.MessagesPerSecond = 1;
            o.MessageBurst = 5;
        }, clock);
        using var host = relay.Peer(Transport.Udp);
        using var member = relay.Peer(Transport.WebSocket);

        // Authentication and the join take two of the member's five; a burst of ten leaves three through.
        member.Join(host.CreateRoom());
        for (var i = 0; i < 10; i++)
        {
            SendByte(member, (byte)i);
        }

        // The log line shows that the relay has begun to drop, so the burst has arrived before the
        // host's messages are compared.
        Assert.True(host.PumpUntil(() => relay.Logs.Lines.Any(l => l.Contains("messages a second", StringComparison.Ordinal)), TimeSpan.FromSeconds(5)));
        host.Sync();
        Assert.Equal([0, 1, 2], Received(host));

        // One second later the budget holds one message again.
        clock.Advance(TimeSpan.FromSeconds(1));
        SendByte(member, 10);
        SendByte(member, 11);
        // Received doesn't clear the inbox, so the three earlier values still count and the new
        // one makes four. Message 11 finds the budget empty again.
        Assert.True(host.PumpUntil(() => Received(host).Count == 4, TimeSpan.FromSeconds(5)));
        host.Sync();
        Assert.Equal([0, 1, 2, 10], Received(host));
    }

    private static void SendByte(TestPeer peer, byte value) => peer.Send(OpCodes.SendData, RelayData.Fields([value]));

    private static List<int> Received(TestPeer host) =>
        host.Inbox.Where(m => m.Tag == (ushort)OpCodes.GetData).Select(m => (int)m.Read(r => { r.ReadInt32(); return r.ReadBytes()[0]; })).ToList();

    /// <summary>
    /// Writes the tag and then whatever fields the caller chooses, right or wrong. The bytes are
    /// copied out before the writer is disposed.
    /// </summary>
    private static byte[] Encode(OpCodes tag, Action<MessageWriter> fields)
    {
        using var writer = MessageWriter.Create();
        writer.WriteUInt16((ushort)tag);
        fields(writer);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Sends bytes as they are and asserts that the client accepted them, so a case can't pass
    /// because nothing was sent.
    /// </summary>
    private static void SendRaw(TestPeer peer, byte[] encoded, SendMode mode = SendMode.Reliable)
    {
        // Fewer than two bytes can't hold the 16-bit tag that Message.Decode would need.
        if (encoded.Length < 2)
        {
            // The client sends whole messages only; a lone byte goes through the connection itself.
            using var buffer = MessageBuffer.CopyOf(encoded);
            Assert.True(peer.Client.Connection!.SendMessageReliable(buffer));
            return;
        }

        using var message = Message.Decode(encoded);
        Assert.True(peer.Client.SendMessage(message, mode));
    }
}
