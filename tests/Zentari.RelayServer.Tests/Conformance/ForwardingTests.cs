using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Conformance;

public sealed class ForwardingTests
{
    [Theory]
    [InlineData(Transport.Udp, SendMode.Reliable)]
    [InlineData(Transport.Udp, SendMode.Unreliable)]
    [InlineData(Transport.WebSocket, SendMode.Reliable)]
    public async Task DataFromAMemberReachesTheHostWithTheMemberIdInTheModeItWasSent(Transport transport, SendMode mode)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        using var member = relay.Peer(transport);
        var memberId = member.Join(host.CreateRoom());

        member.Send(OpCodes.SendData, RelayData.Fields([7, 8, 9]), mode);

        var data = host.Expect(OpCodes.GetData);
        Assert.Equal(mode, data.Mode);
        Assert.Equal((3, "070809", memberId, 0), data.Read(r => (r.ReadInt32(), Convert.ToHexString(r.ReadBytes()), r.ReadUInt16(), r.Remaining)));
    }

    [Theory]
    [InlineData(Transport.Udp, SendMode.Reliable)]
    [InlineData(Transport.Udp, SendMode.Unreliable)]
    [InlineData(Transport.WebSocket, SendMode.Reliable)]
    public async Task DataFromTheHostReachesOnlyTheMemberItNames(Transport transport, SendMode mode)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(transport);
        using var target = relay.Peer(transport);
        using var bystander = relay.Peer(transport);
        var roomId = host.CreateRoom();
        var targetId = target.Join(roomId);
        bystander.Join(roomId);

        host.Send(OpCodes.SendData, RelayData.Fields([5, 6], targetId), mode);

        var data = target.Expect(OpCodes.GetData);
        Assert.Equal(mode, data.Mode);
        Assert.Equal((2, "0506", 0), data.Read(r => (r.ReadInt32(), Convert.ToHexString(r.ReadBytes()), r.Remaining)));
        bystander.ExpectNone(OpCodes.GetData);
    }

    [Fact]
    public async Task TheLengthFieldIsForwardedAsSentEvenWhenItDiffersFromThePacket()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var member = relay.Peer(Transport.Udp);
        var memberId = member.Join(host.CreateRoom());

        member.Send(OpCodes.SendData, w => RelayData.Write(w, count: 1, [1, 2, 3]));

        Assert.Equal((1, "010203", memberId), host.Expect(OpCodes.GetData).Read(r => (r.ReadInt32(), Convert.ToHexString(r.ReadBytes()), r.ReadUInt16())));
    }

    [Fact]
    public async Task MembersOnBothTransportsShareARoom()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var webMember = relay.Peer(Transport.WebSocket);
        var memberId = webMember.Join(host.CreateRoom());

        webMember.Send(OpCodes.SendData, RelayData.Fields([42]));
        Assert.Equal(memberId, host.Expect(OpCodes.GetData).Read(r => { r.ReadInt32(); r.ReadBytes(); return r.ReadUInt16(); }));

        host.Send(OpCodes.SendData, RelayData.Fields([43], memberId), SendMode.Unreliable);
        Assert.Equal("2B", webMember.Expect(OpCodes.GetData).Read(r => { r.ReadInt32(); return Convert.ToHexString(r.ReadBytes()); }));
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task OneRoomsTrafficNeverReachesAnotherRoom(Transport transport)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var hostA = relay.Peer(transport);
        using var memberA = relay.Peer(transport);
        using var hostB = relay.Peer(transport);
        using var memberB = relay.Peer(transport);
        var idA = memberA.Join(hostA.CreateRoom());
        var idB = memberB.Join(hostB.CreateRoom());

        // The host of A names B's member as its target: that member is not in A, so nothing goes.
        hostA.Send(OpCodes.SendData, RelayData.Fields([1], idB));
        memberA.Send(OpCodes.SendData, RelayData.Fields([2]));
        memberA.Send(OpCodes.KickPlayer, w => w.WriteUInt16(idB));
        hostA.Send(OpCodes.KickPlayer, w => w.WriteUInt16(idB));

        hostA.Expect(OpCodes.GetData);
        hostA.Sync();
        memberB.ExpectNone(OpCodes.GetData);
        memberB.ExpectNone(OpCodes.ServerLeft);
        hostB.ExpectNone(OpCodes.GetData);
        hostB.ExpectNone(OpCodes.PlayerDisconnected);
        memberA.ExpectNone(OpCodes.GetData);
        Assert.NotEqual(idA, idB);
    }

    [Fact]
    public async Task DataFromAPeerInNoRoomGoesNowhere()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var outsider = relay.Peer(Transport.Udp);
        host.CreateRoom();

        outsider.Send(OpCodes.SendData, RelayData.Fields([1]));
        outsider.Sync();
        host.ExpectNone(OpCodes.GetData);
    }
}
