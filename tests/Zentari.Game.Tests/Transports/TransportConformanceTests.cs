/*
 * Runs one set of delivery and disconnection checks over each kind of transport link. A test opens
 * a link between a client and a server, acts inside the owning end's Run, steps until the awaited
 * messages or events are recorded, then steps ten more times so that late duplicates show up
 * before the assertions. Where other messages may be lost, a reliable marker ends the wait.
 * Message builds payloads from an index, so that contents can be compared byte for byte.
 */
using Zentari.Engine;
using Zentari.Game.Tests.Relay;
using Zentari.Networking;

namespace Zentari.Game.Tests.Transports;

/// <summary>
/// What every transport promises the networking layer, checked against each of them alike: the
/// memory transport, UDP, and the relay transport with a member on the relay's UDP or WebSocket
/// endpoint.
/// </summary>
public sealed class TransportConformanceTests
{
    /// <summary>
    /// MemberData looks the name up on this class, so the link's list is passed on here.
    /// </summary>
    public static TheoryData<string> Kinds => TransportLink.Kinds;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ReliableMessagesArriveWholeExactlyOnceAndInOrderBothWays(string kind)
    {
        using var link = TransportLink.Open(kind);
        const int Count = 150;

        // Sizes from 1 byte to near the smallest limit, several messages per frame, so that a
        // transport that batches, fragments or splits still has to keep every boundary and the order.
        var messages = Enumerable.Range(0, Count).Select(i => Message(i)).ToArray();
        for (var i = 0; i < Count; i++)
        {
            var message = messages[i];
            link.Client.Run(() => link.Client.Transport.ClientSend(message, Channels.Reliable));
            link.Server.Run(() => link.Server.Transport.ServerSend(link.ConnectionId, message, Channels.Reliable));
            if (i % 10 == 9)
            {
                link.Step();
            }
        }

        // The wait accepts more than Count, so that surplus copies reach the equality check below
        // instead of running the wait out.
        link.StepUntil(() => link.Server.Received.Count >= Count && link.Client.Received.Count >= Count, "every reliable message");
        link.Step(10);

        // The server records the sender's connection id, while the client's records carry -1.
        foreach ((var end, var from) in new[] { (link.Server, link.ConnectionId), (link.Client, -1) })
        {
            Assert.Equal(messages.Select(Convert.ToHexString), end.Received.Select(r => Convert.ToHexString(r.Data)));
            Assert.All(end.Received, r => Assert.Equal((from, Channels.Reliable), (r.ConnectionId, r.Channel)));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void UnreliableMessagesArriveWholeOrNotAtAllAndReliableOnesNeverClaimTheUnreliableChannel(string kind)
    {
        using var link = TransportLink.Open(kind);
        var unreliable = Enumerable.Range(0, 40).Select(i => Message(1000 + i)).ToArray();
        // Message makes no fewer than 3 bytes, so this two-byte marker can't equal one of them,
        // not even index 1006, which also starts with 0xEE.
        byte[] marker = [0xEE, 0x01];
        foreach (var message in unreliable)
        {
            link.Client.Run(() => link.Client.Transport.ClientSend(message, Channels.Unreliable));
            link.Server.Run(() => link.Server.Transport.ServerSend(link.ConnectionId, message, Channels.Unreliable));
        }

        // Unreliable messages may be lost, so their number can't end the wait; the reliable
        // marker, sent after them, must arrive.
        link.Client.Run(() => link.Client.Transport.ClientSend(marker, Channels.Reliable));
        link.Server.Run(() => link.Server.Transport.ServerSend(link.ConnectionId, marker, Channels.Reliable));
        link.StepUntil(() => link.Server.Received.Any(r => r.Data.SequenceEqual(marker)) && link.Client.Received.Any(r => r.Data.SequenceEqual(marker)), "the reliable marker");
        link.Step(10);

        // Arrays in a set would compare by reference; hex strings compare by content.
        var sent = unreliable.Select(Convert.ToHexString).ToHashSet();
        foreach (var end in new[] { link.Server, link.Client })
        {
            var markers = end.Received.Where(r => r.Data.SequenceEqual(marker)).ToArray();
            Assert.Equal(Channels.Reliable, Assert.Single(markers).Channel);
            var others = end.Received.Where(r => !r.Data.SequenceEqual(marker)).ToArray();

            // Loopback in one process loses little: most of them arrive, each one whole.
            Assert.NotEmpty(others);
            Assert.All(others, r => Assert.Contains(Convert.ToHexString(r.Data), sent));
            var expected = link.OneReliableChannel ? Channels.Reliable : Channels.Unreliable;
            Assert.All(others, r => Assert.Equal(expected, r.Channel));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AMessageOfTheLimitArrivesWholeAndALargerOneIsRefusedNeverCut(string kind)
    {
        using var link = TransportLink.Open(kind);
        byte[] marker = [0xEE, 0x02];
        foreach (var channel in new[] { Channels.Reliable, Channels.Unreliable })
        {
            var limit = link.Client.Transport.GetMaxPacketSize(channel);
            var largest = Message(limit - 1, limit);
            link.Client.Run(() =>
            {
                // The oversized array goes first: it must leave an error naming its size, and none
                // of its zero bytes may arrive. The three messages after it show that the refusal
                // doesn't stop the channel.
                link.Client.Transport.ClientSend(new byte[limit + 1], channel);
                for (var i = 0; i < 3; i++)
                {
                    link.Client.Transport.ClientSend(largest, channel);
                }
            });
            link.Client.Run(() => link.Client.Transport.ClientSend(marker, Channels.Reliable));
            link.StepUntil(() => link.Server.Received.Any(r => r.Data.SequenceEqual(marker)), $"the marker after channel {channel}");
            link.Step(10);

            Assert.Contains(link.Client.Log.Entries, e => e.Level == LogSeverity.Error && e.Message.Contains($"{limit + 1} bytes", StringComparison.Ordinal));
            var arrived = link.Server.Received.Where(r => !r.Data.SequenceEqual(marker)).ToArray();
            Assert.All(arrived, r => Assert.Equal(Convert.ToHexString(largest), Convert.ToHexString(r.Data)));
            if (channel == Channels.Reliable)
            {
                Assert.Equal(3, arrived.Length);
            }
            else
            {
                Assert.NotEmpty(arrived);
            }

            // Without clearing, the first round's marker would end the second round's wait at
            // once, and its messages would count among the second's arrivals.
            link.Server.Received.Clear();
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AClientThatClosesHearsItAtMostOnceAndTheServerHearsItOnce(string kind)
    {
        using var link = TransportLink.Open(kind);

        link.Client.Run(link.Client.Transport.ClientDisconnect);

        // The closing side may hear it at once or not at all (the layer above has let go already); never twice.
        link.StepUntil(() => link.Server.Events.Contains($"server-disconnected {link.ConnectionId}"), "the server hearing the client leave");
        link.Step(10);
        Assert.InRange(link.Client.Events.Count(e => e == "client-disconnected"), 0, 1);
        // The prefix matches any connection id, so a second report under another id fails as well.
        Assert.Equal(1, link.Server.Events.Count(e => e.StartsWith("server-disconnected", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AServerThatClosesAConnectionHearsItOnceAndSoDoesTheClient(string kind)
    {
        using var link = TransportLink.Open(kind);

        link.Server.Run(() => link.Server.Transport.ServerDisconnect(link.ConnectionId));

        link.StepUntil(
            () => link.Client.Events.Contains("client-disconnected") && link.Server.Events.Contains($"server-disconnected {link.ConnectionId}"),
            "both ends hearing the server close the connection");
        link.Step(10);
        Assert.Equal(1, link.Client.Events.Count(e => e == "client-disconnected"));
        Assert.Equal(1, link.Server.Events.Count(e => e.StartsWith("server-disconnected", StringComparison.Ordinal)));
    }

    /// <summary>A message whose bytes name its index, of a size between 1 and <paramref name="maxSize"/>.</summary>
    private static byte[] Message(int index) => Message(index, 900);

    /// <summary>
    /// The size follows from the index: with a maxSize of 900, index 1 gives 38 bytes, 24 gives 889
    /// and 25 wraps round to 26. The floor of 3 leaves room for two index bytes and one of filling,
    /// so maxSize must be at least 3 or Clamp throws.
    /// </summary>
    private static byte[] Message(int index, int maxSize)
    {
        var size = Math.Clamp(1 + (index * 37 % maxSize), 3, maxSize);
        var bytes = new byte[size];
        // The index is stored low byte first, so 1000 becomes 0xE8, 0x03.
        bytes[0] = (byte)index;
        bytes[1] = (byte)(index >> 8);
        for (var i = 2; i < size; i++)
        {
            // The filling depends on both index and position and wraps at 256, so bytes that are
            // shifted or come from a neighbouring message no longer match.
            bytes[i] = (byte)(index + i);
        }

        return bytes;
    }
}
