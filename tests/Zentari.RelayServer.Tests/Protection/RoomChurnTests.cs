using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class RoomChurnTests
{
    private const int Moves = 30;

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.WebSocket)]
    public async Task AMemberMovingBetweenRoomsNeverGetsDataFromARoomItHasLeft(Transport transport)
    {
        // Two hosts stream packets marked with their room to the member id they last saw join,
        // also after it left, while one member keeps moving between the two rooms.
        // The hosts stream as fast as they can: the mover must not be dropped for falling behind
        // on a busy machine, which is not what this test is about.
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.MessagesPerSecond = 1_000_000;
            o.MessageBurst = 1_000_000;
            o.WebSocketSendQueueLimit = 1_000_000;
            o.MaxQueuedBytesPerPeer = 256 * 1024 * 1024;
        });
        using var hostA = relay.Peer(transport);
        using var hostB = relay.Peer(transport);
        using var mover = relay.Peer(transport);
        ushort[] rooms = [hostA.CreateRoom(), hostB.CreateRoom()];
        using var stop = new CancellationTokenSource();
        var streams = new[] { (hostA, (byte)'A'), (hostB, (byte)'B') }
            .Select(pair => Task.Factory.StartNew(() => Stream(pair.Item1, pair.Item2, stop.Token), TaskCreationOptions.LongRunning))
            .ToArray();

        try
        {
            for (var move = 0; move < Moves; move++)
            {
                mover.SendJoin(rooms[move % 2]);
                Assert.True(mover.PumpUntil(() => mover.Inbox.Count(m => m.Tag == (ushort)OpCodes.ServerJoined) == move + 1, TimeSpan.FromSeconds(5)));
                mover.PumpUntil(() => false, TimeSpan.FromMilliseconds(15));
                mover.Send(OpCodes.LeaveRoom);
            }

            mover.Sync();
        }
        finally
        {
            await stop.CancelAsync();
            await Task.WhenAll(streams).WaitAsync(TimeSpan.FromSeconds(10));
        }

        // Every packet must come from the room of the latest join before it.
        var joins = 0;
        var fromEach = new Dictionary<byte, int> { [(byte)'A'] = 0, [(byte)'B'] = 0 };
        foreach (var message in mover.Inbox)
        {
            if (message.Tag == (ushort)OpCodes.ServerJoined)
            {
                joins++;
            }
            else if (message.Tag == (ushort)OpCodes.GetData)
            {
                var marker = message.Read(r =>
                {
                    r.ReadInt32();
                    return r.ReadBytes()[0];
                });
                Assert.True(joins > 0, "data arrived before any join");
                Assert.Equal(joins % 2 == 1 ? (byte)'A' : (byte)'B', marker);
                fromEach[marker]++;
            }
        }

        Assert.Equal(Moves, joins);
        Assert.All(fromEach.Values, count => Assert.True(count > 0, "a host's stream never reached the member"));
    }

    private static void Stream(TestPeer host, byte marker, CancellationToken stop)
    {
        ushort target = 0;
        var seen = 0;
        while (!stop.IsCancellationRequested)
        {
            host.Client.DispatchEvents();
            for (; seen < host.Inbox.Count; seen++)
            {
                if (host.Inbox[seen].Tag == (ushort)OpCodes.ServerJoined)
                {
                    target = host.Inbox[seen].Read(r => r.ReadUInt16());
                }
            }

            if (target != 0)
            {
                host.Send(OpCodes.SendData, RelayData.Fields([marker], target));
            }

            Thread.Sleep(0);
        }
    }
}
