using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Conformance;

/// <summary>A game that disconnects from the relay on purpose: what it sent just before still reaches the relay.</summary>
public sealed class PlannedDisconnectTests
{
    private const int Messages = 20;

    public enum Ending
    {
        Disconnect,
        DisconnectAndDispose,

        /// <summary>As a program that ends next: it waits for the link to close, then lets go of everything.</summary>
        DisconnectWaitAndDispose,
    }

    [Theory]
    [InlineData(Ending.Disconnect)]
    [InlineData(Ending.DisconnectAndDispose)]
    [InlineData(Ending.DisconnectWaitAndDispose)]
    public async Task ReliableMessagesSentJustBeforeADisconnectAllReachTheRelayAndTheLeaveIsPlanned(Ending ending)
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        var member = relay.Peer(Transport.Udp);
        var memberId = member.Join(host.CreateRoom());

        for (var i = 0; i < Messages; i++)
        {
            member.Send(OpCodes.SendData, RelayData.Fields([(byte)i, .. new byte[300]]));
        }

        member.Send(OpCodes.LeaveRoom);
        member.Client.Flush();
        member.Client.Disconnect();
        if (ending == Ending.DisconnectWaitAndDispose)
        {
            Assert.True(member.Client.WaitUntilDisconnected(TimeSpan.FromSeconds(10)), "the link did not close");
        }

        if (ending != Ending.Disconnect)
        {
            member.Dispose();
        }

        var left = host.Expect(OpCodes.PlayerDisconnected, TimeSpan.FromSeconds(15));
        Assert.Equal(memberId, left.Read(r => r.ReadUInt16()));
        host.Sync();
        var firstBytes = host.Inbox.Where(m => m.Tag == (ushort)OpCodes.GetData).Select(m => m.Read(r => r.ReadInt32() > 0 ? r.ReadBytes()[0] : (byte)255)).ToList();
        Assert.Equal(Enumerable.Range(0, Messages).Select(i => (byte)i), firstBytes);
        Assert.Contains(relay.Logs.Lines, l => l.Contains($"Member {memberId} (", StringComparison.Ordinal) && l.EndsWith(": it left", StringComparison.Ordinal));
        member.Dispose();
    }
}
