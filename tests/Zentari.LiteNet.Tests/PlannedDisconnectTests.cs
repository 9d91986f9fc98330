/*
 * Connects a real client and server over loopback and checks when DisconnectWhenDelivered and
 * StopWhenDelivered end the connection and what their tasks return. xUnit builds a new instance
 * for each test case, so the constructor opens a fresh pair and Dispose stops it. The server's
 * callbacks fill two queues, the messages and a log of disconnects, and each log line holds the
 * message count at that moment, which lets a test prove that the messages came before the goodbye.
 * The client is polled only while it connects or receives, so delivery tracking has to progress
 * without polls.
 */
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using Zentari.Tests.Support;

namespace Zentari.LiteNet.Tests;

/// <summary>A disconnect asked for on purpose lets the reliable messages sent before it arrive first, bounded in time.</summary>
public sealed class PlannedDisconnectTests : IDisposable
{
    private const string Key = "planned-disconnect-test";
    private const int Messages = 30;

    private readonly ConcurrentQueue<byte[]> received = new();
    private readonly ConcurrentQueue<string> serverLog = new();
    private readonly LogicThreadNetManager server;
    private readonly LogicThreadNetManager client;
    private readonly EventBasedNetListener clientEvents = new();
    private readonly NetPeer toServer;

    public PlannedDisconnectTests()
    {
        var serverEvents = new EventBasedNetListener();
        serverEvents.ConnectionRequestEvent += request => request.AcceptIfKey(Key);
        serverEvents.NetworkReceiveEvent += (_, reader, _, _) => received.Enqueue(reader.GetRemainingBytes());
        serverEvents.PeerDisconnectedEvent += (_, info) => serverLog.Enqueue($"disconnected: {info.Reason} after {received.Count}");
        // Unsynced events run on the library's own threads without a poll, hence the concurrent
        // queues. The 30 second timeout exceeds the longest delivery limit used here, 20 seconds,
        // so a silent peer is ended by the limit under test and not by the library.
        server = new LogicThreadNetManager(serverEvents) { AutoRecycle = true, IPv6Enabled = false, UnsyncedEvents = true, DisconnectTimeout = 30_000 };

        // As the direct transport runs it: events wait for a poll, which nobody makes once it disconnects.
        client = new LogicThreadNetManager(clientEvents) { AutoRecycle = true, IPv6Enabled = false, UnsyncedEvents = false, TracksDelivery = true, DisconnectTimeout = 30_000 };
        Assert.True(server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        Assert.True(client.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        toServer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), Key)!;
        // Both sides must hold the connection, because a test may use server.FirstPeer straight
        // away.
        Waiting.Until(() => (toServer.ConnectionState & ConnectionState.Connected) != 0 && server.ConnectedPeersCount == 1, TimeSpan.FromSeconds(10), "the client connected", poll: client.PollEvents);
    }

    public void Dispose()
    {
        client.Stop();
        server.Stop();
    }

    [Theory]
    [InlineData(DeliveryMethod.ReliableOrdered, false, false)]
    [InlineData(DeliveryMethod.ReliableOrdered, true, false)]
    [InlineData(DeliveryMethod.ReliableUnordered, false, false)]
    [InlineData(DeliveryMethod.ReliableOrdered, false, true)]
    public async Task EveryReliableMessageSentBeforeAPlannedDisconnectArrivesBeforeIt(DeliveryMethod method, bool wholeManager, bool afterReceiving)
    {
        if (afterReceiving)
        {
            // The library reuses its events: a received message must not pass for a delivery.
            var got = 0;
            clientEvents.NetworkReceiveEvent += (_, _, _, _) => got++;
            var toClient = server.FirstPeer!;
            client.Send(toServer, Message(99, 10), DeliveryMethod.ReliableOrdered);
            // No poll is passed: the count must fall to zero on acknowledgements alone.
            Waiting.Until(() => client.UndeliveredCount(toServer) == 0, TimeSpan.FromSeconds(10), "the first message acknowledged");
            for (var i = 0; i < Messages; i++)
            {
                server.Send(toClient, Message(i, 100), DeliveryMethod.ReliableOrdered);
            }

            Waiting.Until(() => got == Messages, TimeSpan.FromSeconds(10), "the server's messages at the client", () => $"{got} of {Messages}", client.PollEvents);
            Assert.Equal(0, client.UndeliveredCount(toServer));
            // Drops the warm-up message, which would otherwise make the count at the disconnect 31
            // instead of 30.
            while (received.TryDequeue(out _))
            {
            }
        }

        // Large enough to be cut into fragments, many enough to fill more than one send window.
        for (var i = 0; i < Messages; i++)
        {
            client.Send(toServer, Message(i, 3000), method);
        }

        var done = wholeManager ? client.StopWhenDelivered(TimeSpan.FromSeconds(20)) : client.DisconnectWhenDelivered(toServer, TimeSpan.FromSeconds(20));

        // Waits longer than the 20 second limit, so a task that never completes fails the test
        // instead of hanging it.
        var delivered = await done.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(delivered, "the disconnect went before every message was acknowledged");
        Assert.Equal(0, client.UndeliveredCount(toServer));
        Waiting.Until(() => !serverLog.IsEmpty, TimeSpan.FromSeconds(10), "the server heard of the disconnect");
        // A goodbye that overtook any message would log a count below 30, and a second disconnect
        // would fail Single.
        Assert.Equal($"disconnected: {DisconnectReason.RemoteConnectionClose} after {Messages}", Assert.Single(serverLog));
        // Sorted because the unordered method may deliver in any order; a lost or repeated index
        // still breaks the match.
        Assert.Equal(Enumerable.Range(0, Messages), received.Select(m => (int)m[0]).Order());
        Assert.All(received, m => Assert.Equal(3000, m.Length));
        // Only StopWhenDelivered may stop the manager; disconnecting one peer leaves it running.
        Assert.Equal(wholeManager, !client.IsRunning);
    }

    [Fact]
    public async Task APeerThatAcknowledgesNothingIsDisconnectedOnceTheLimitHasPassed()
    {
        // A server that stopped without a word: nothing sent from now on is acknowledged.
        server.Stop(false);
        client.Send(toServer, Message(1, 10), DeliveryMethod.ReliableOrdered);

        var done = client.DisconnectWhenDelivered(toServer, TimeSpan.FromMilliseconds(200));

        var delivered = await done.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(delivered);
        // Giving up does not clear the count: the unacknowledged message is still reported after
        // the disconnect.
        Assert.Equal(1, client.UndeliveredCount(toServer));
        Assert.True((toServer.ConnectionState & ConnectionState.Connected) == 0, $"the peer is still {toServer.ConnectionState}");
    }

    [Fact]
    public async Task WithNothingSentThePeerIsDisconnectedAtOnce()
    {
        var done = client.DisconnectWhenDelivered(toServer, TimeSpan.FromSeconds(20));

        // Half the 20 second limit, so passing shows that the limit was not waited out.
        var delivered = await done.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(delivered);
        Waiting.Until(() => !serverLog.IsEmpty, TimeSpan.FromSeconds(10), "the server heard of the disconnect");
    }

    private static byte[] Message(int index, int length)
    {
        var message = new byte[length];
        // The first byte identifies the message, so indexes must stay below 256 to remain
        // distinct; the rest is zero padding.
        message[0] = (byte)index;
        return message;
    }
}
