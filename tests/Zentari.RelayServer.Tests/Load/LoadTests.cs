using System.Diagnostics;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Load;

public sealed class LoadTests
{
    private const int Rooms = 100;
    /// <summary>
    /// The host comes on top of these, which makes six per room.
    /// </summary>
    private const int MembersPerRoom = 5;
    private const int MessagesPerMember = 40;

    /// <summary>The trait that lets a developer leave this test out: <c>--filter "Category!=Load"</c>.</summary>
    public const string Category = "Load";

    [Fact]
    [Trait("Category", Category)]
    public async Task AHundredRoomsOfSixExchangeDataWithoutLosingAReliableMessage()
    {
        // Every game connects from 127.0.0.1 here, as if all were behind one address.
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.MaxPendingConnectionsPerAddress = o.MaxPendingConnections;
            o.MaxPeersPerAddress = o.MaxConnections;
            o.MaxRoomsPerAddress = o.MaxRooms;
            o.RoomCreationBurst = Rooms;
        });
        var rooms = Enumerable.Range(0, Rooms)
            .Select(i => Task.Factory.StartNew(() => RunRoom(relay, i % 2 == 0 ? Transport.Udp : Transport.WebSocket), TaskCreationOptions.LongRunning))
            .ToArray();

        var outcomes = await Task.WhenAll(rooms).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.All(outcomes, outcome => Assert.Equal(string.Empty, outcome));
    }

    /// <summary>Each member sends numbered packets to the host, which echoes each one back; returns what went wrong, if anything.</summary>
    private static string RunRoom(RelayFixture relay, Transport transport)
    {
        using var host = relay.Peer(transport);
        var roomId = host.CreateRoom(maxPlayers: MembersPerRoom + 1);
        var members = new List<(TestPeer Peer, ushort Id)>();
        try
        {
            for (var m = 0; m < MembersPerRoom; m++)
            {
                var peer = relay.Peer(transport);
                members.Add((peer, peer.Join(roomId)));
            }

            var received = members.ToDictionary(m => m.Id, _ => new List<int>());
            var echoed = members.ToDictionary(m => m.Id, _ => new List<int>());
            var clock = Stopwatch.StartNew();
            var sent = 0;
            while (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                if (sent < MessagesPerMember && clock.ElapsedMilliseconds >= sent * 50L)
                {
                    foreach (var (peer, _) in members)
                    {
                        var sequence = sent;
                        peer.Send(OpCodes.SendData, RelayData.Fields(BitConverter.GetBytes(sequence)));
                    }

                    sent++;
                }

                PumpHost(host, received);
                foreach (var (peer, id) in members)
                {
                    peer.Client.DispatchEvents();
                    foreach (var message in peer.Inbox.Where(m => m.Tag == (ushort)OpCodes.GetData))
                    {
                        echoed[id].Add(message.Read(r => { r.ReadInt32(); return BitConverter.ToInt32(r.ReadBytes()); }));
                    }

                    peer.Clear();
                }

                if (echoed.Values.All(list => list.Count >= MessagesPerMember))
                {
                    break;
                }

                Thread.Sleep(2);
            }

            var expected = Enumerable.Range(0, MessagesPerMember).ToList();
            var faults = received.Where(pair => !pair.Value.SequenceEqual(expected)).Select(pair => $"host of room {roomId} got {pair.Value.Count} of member {pair.Key}")
                .Concat(echoed.Where(pair => !pair.Value.SequenceEqual(expected)).Select(pair => $"member {pair.Key} of room {roomId} got {pair.Value.Count} echoes"));
            return string.Join("; ", faults);
        }
        finally
        {
            foreach (var (peer, _) in members)
            {
                peer.Dispose();
            }
        }
    }

    private static void PumpHost(TestPeer host, Dictionary<ushort, List<int>> received)
    {
        host.Client.DispatchEvents();
        foreach (var message in host.Inbox.Where(m => m.Tag == (ushort)OpCodes.GetData).ToList())
        {
            var (sequence, sender) = message.Read(r => { r.ReadInt32(); var value = BitConverter.ToInt32(r.ReadBytes()); return (value, r.ReadUInt16()); });
            received[sender].Add(sequence);
            host.Send(OpCodes.SendData, RelayData.Fields(BitConverter.GetBytes(sequence), sender));
        }

        host.Clear();
    }
}
