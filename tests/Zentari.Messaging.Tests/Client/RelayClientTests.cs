/*
 * Drives RelayClient over a FakeConnection, so that connects, deliveries and losses are scripted
 * without a socket. The usual path is to connect the client, push bytes or a loss in through the
 * fake, and call DispatchEvents, which is where the handlers are expected to run. The bytes given
 * to Deliver after the tag and the mode are the payload, and integers in it are little-endian, so
 * 1, 0, 0, 0 reads back as 1. Each test builds its own client and fake, so no state passes between
 * tests.
 */
using Zentari.Messaging;
using Zentari.Tests.Support;

namespace Zentari.Messaging.Tests.Client;

public sealed class RelayClientTests
{
    [Fact]
    public async Task ReceivedMessagesWaitForDispatchEventsAndArriveInOrderOnTheCallingThread()
    {
        using var client = new RelayClient();
        var connection = new FakeConnection();
        client.Connect(connection);
        var seen = new List<(ushort Tag, int Value, SendMode Mode, int Thread)>();
        client.MessageReceived += (_, e) => seen.Add((e.Tag, e.GetReader().ReadInt32(), e.SendMode, Environment.CurrentManagedThreadId));

        // Delivering from a pool thread makes the checks below mean something: a client that
        // raised events on arrival would fill the list before DispatchEvents and record the wrong
        // thread.
        await Task.Run(() =>
        {
            connection.Deliver(6, SendMode.Reliable, 1, 0, 0, 0);
            connection.Deliver(6, SendMode.Unreliable, 2, 0, 0, 0);
            connection.Deliver(9, SendMode.Reliable, 3, 0, 0, 0);
        });
        Assert.Empty(seen);
        Assert.Equal(3, client.PendingEventCount);

        client.DispatchEvents();

        // Read after the await, since the test may resume on another thread than it began on.
        // Nothing is awaited between the dispatch and this line, so it names the thread that
        // dispatched.
        var thread = Environment.CurrentManagedThreadId;
        Assert.Equal([(6, 1, SendMode.Reliable, thread), (6, 2, SendMode.Unreliable, thread), (9, 3, SendMode.Reliable, thread)], seen);
        Assert.Equal(0, client.PendingEventCount);
    }

    [Theory]
    [InlineData(3, SendMode.Reliable)]
    [InlineData(5000, SendMode.Unreliable)]
    public void AMessageSentFromAWriterHasTheBytesOfTheSameMessageBuiltFirst(int packetBytes, SendMode mode)
    {
        using var client = new RelayClient();
        var connection = new FakeConnection();
        client.Connect(connection);
        // The cast wraps, so the pattern runs through all byte values: index 36 gives 252 and
        // index 37 gives 259, stored as 3.
        var packet = Enumerable.Range(0, packetBytes).Select(i => (byte)(i * 7)).ToArray();
        using var writer = MessageWriter.Create();
        writer.WriteInt32(packet.Length);
        writer.WriteBytes(packet);
        writer.WriteUInt16(40);
        using var built = Message.Create(OpCodes.SendData, writer);
        using var expected = built.ToBuffer();

        Assert.True(client.SendMessage((ushort)OpCodes.SendData, writer, mode));

        var sent = Assert.Single(connection.Sent);
        Assert.Equal(expected.Span.ToArray(), sent.Bytes);
        Assert.Equal(mode, sent.Mode);
        // The 10 extra bytes are the Int32 written first (4), the UInt16 written last (2) and 4
        // that WriteBytes adds itself, so 3 packet bytes give a length of 13.
        Assert.Equal(packetBytes + 10, writer.Length);
        // The encoded message is a two-byte tag followed by the payload. Past the tag it must
        // equal the writer's content, which shows that sending left the writer as it was.
        Assert.Equal(expected.Span[2..].ToArray(), writer.WrittenSpan.ToArray());
    }

    [Fact]
    public void AHandlerThatDispatchesAgainKeepsItsOwnMessage()
    {
        using var client = new RelayClient();
        var connection = new FakeConnection();
        client.Connect(connection);
        var seen = new List<string>();
        client.MessageReceived += (_, e) =>
        {
            // Copied before the nested dispatch, so the text built at the end shows whether the
            // event arguments changed under this handler while the inner message was handled.
            var tag = e.Tag;
            if (tag == 6)
            {
                // A blocking wait inside a handler runs the queue itself.
                connection.Deliver(9, SendMode.Unreliable, 2, 0, 0, 0);
                client.DispatchEvents();
            }

            // The inner call for tag 9 gets here first, while the outer one is still inside
            // DispatchEvents, which is why 9 comes before 6 in the expected list.
            seen.Add($"{e.Tag} {e.SendMode} {e.GetReader().ReadInt32()} (was {tag})");
        };

        connection.Deliver(6, SendMode.Reliable, 1, 0, 0, 0);
        client.DispatchEvents();

        Assert.Equal(["9 Unreliable 2 (was 9)", "6 Reliable 1 (was 6)"], seen);
    }

    [Fact]
    public void HandlingAMessageAllocatesNothingOnceWarmedUp()
    {
        using var client = new RelayClient();
        var connection = new FakeConnection();
        client.Connect(connection);
        var sum = 0;
        client.MessageReceived += (_, e) =>
        {
            using var reader = e.GetReader();
            sum += reader.ReadInt32();
        };
        // These rounds take the one-time costs, such as compiling the methods and growing buffers,
        // before the measurement begins. They also add 100 to the sum, hence 1100 at the end.
        for (var i = 0; i < 100; i++)
        {
            connection.Deliver(6, SendMode.Reliable, 1, 0, 0, 0);
            client.DispatchEvents();
        }

        // Made before the first reading and reused, so that building the payload does not count
        // against the client.
        byte[] payload = [1, 0, 0, 0];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            connection.Deliver(6, SendMode.Reliable, payload);
            client.DispatchEvents();
        }

        Assert.Equal(1100, sum);
        // The counter covers this thread alone, where the handler runs as well. Fewer than 1000
        // bytes over 1000 messages is under one byte each, so even one small object per message
        // would fail the test.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1000, $"{GC.GetAllocatedBytesForCurrentThread() - before} bytes for 1000 messages");
    }

    [Fact]
    public void AMessageIsReleasedAfterItsHandlerReturns()
    {
        using var client = new RelayClient();
        var connection = new FakeConnection();
        client.Connect(connection);
        Message? kept = null;
        MessageReader? reader = null;
        // Both objects are kept past the handler on purpose: once the dispatch has returned, using
        // either must throw instead of giving out data.
        client.MessageReceived += (_, e) => (kept, reader) = (e.Message, e.GetReader());
        connection.Deliver(6, SendMode.Reliable, 1, 2, 3, 4);
        client.DispatchEvents();

        Assert.Throws<ObjectDisposedException>(() => kept!.GetReader());
        Assert.Throws<ObjectDisposedException>(() => reader!.ReadInt32());
    }

    [Fact]
    public void EventsAfterAThrowingHandlerStayQueuedForTheNextDispatch()
    {
        using var client = new RelayClient();
        var connection = new FakeConnection();
        client.Connect(connection);
        var tags = new List<ushort>();
        client.MessageReceived += (_, e) =>
        {
            tags.Add(e.Tag);
            if (e.Tag == 1)
            {
                throw new InvalidOperationException("handler failed");
            }
        };
        connection.Deliver(1, SendMode.Reliable);
        connection.Deliver(2, SendMode.Reliable);

        Assert.Throws<InvalidOperationException>(client.DispatchEvents);
        Assert.Equal([1], tags);
        // The message whose handler threw is used up and not tried again. This dispatch adds only
        // tag 2, where a retry would have given 1, 1, 2.
        client.DispatchEvents();
        Assert.Equal([1, 2], tags);
    }

    [Fact]
    public void ABufferTooShortForATagIsDroppedByTheConnection()
    {
        using var client = new RelayClient();
        var connection = new FakeConnection();
        client.Connect(connection);
        // A tag takes two bytes, so a single byte is turned down on delivery and nothing reaches
        // the queue.
        Assert.False(connection.DeliverRaw([0x06]));
        Assert.Equal(0, client.PendingEventCount);
    }

    [Fact]
    public void DisconnectionOfAnEstablishedLinkIsRaisedOnceWithItsReason()
    {
        using var client = new RelayClient();
        var connection = new FakeConnection();
        client.Connect(connection);
        var ends = new List<DisconnectedEventArgs>();
        client.Disconnected += (_, e) => ends.Add(e);

        connection.Lose(new RelayConnectionException("gone"));
        // Both losses come before any dispatch, so the second must neither queue another event nor
        // replace the first reason.
        connection.Lose(new RelayConnectionException("again"));
        Assert.Empty(ends);
        client.DispatchEvents();

        var end = Assert.Single(ends);
        Assert.False(end.LocalDisconnect);
        Assert.Equal("gone", end.Error!.Message);
        Assert.Equal(ConnectionState.Disconnected, client.ConnectionState);
    }

    [Fact]
    public void ALocalDisconnectIsReportedAsLocal()
    {
        using var client = new RelayClient();
        client.Connect(new FakeConnection());
        var ends = new List<DisconnectedEventArgs>();
        client.Disconnected += (_, e) => ends.Add(e);
        client.Disconnect();
        client.DispatchEvents();
        Assert.True(Assert.Single(ends).LocalDisconnect);
    }

    [Fact]
    public void AConnectionThatNeverComesUpFailsTheBlockingConnectWithAMessageAndNoEvent()
    {
        using var client = new RelayClient { ConnectTimeout = TimeSpan.FromMilliseconds(50) };
        var ends = 0;
        client.Disconnected += (_, _) => ends++;
        // The fake stays in Connecting, so the wait can end only through the 50 ms timeout. As no
        // link ever existed, the dispatch below must not raise Disconnected.
        var error = Assert.Throws<RelayConnectionException>(() => client.Connect(new FakeConnection(ConnectionState.Connecting)));
        Assert.Contains("no answer", error.Message, StringComparison.Ordinal);
        client.DispatchEvents();
        Assert.Equal(0, ends);
    }

    [Fact]
    public void AConnectionThatEndsWhileConnectingFailsWithItsReason()
    {
        using var client = new RelayClient();
        var error = Assert.Throws<RelayConnectionException>(() => client.Connect(new FakeConnection(ConnectionState.Disconnected)));
        Assert.Contains("127.0.0.1:1", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABackgroundConnectReportsItsOutcomeInsideDispatchEvents(bool succeeds)
    {
        using var client = new RelayClient { ConnectTimeout = TimeSpan.FromMilliseconds(50) };
        var connection = new FakeConnection(succeeds ? ConnectionState.Connected : ConnectionState.Disconnected);
        using var done = new ManualResetEventSlim();
        // Starts as an exception of a type that neither case expects, so a callback that never ran
        // cannot pass for a success (null) or for a failed connect.
        Exception? outcome = new InvalidOperationException("not reported");
        var reportThread = -1;
        client.ConnectInBackground(connection, error =>
        {
            outcome = error;
            reportThread = Environment.CurrentManagedThreadId;
            done.Set();
        });

        // The callback is delivered by DispatchEvents, so blocking on the event alone would never
        // end. 500 rounds of 5 ms allow at least 2.5 seconds.
        for (var i = 0; i < 500 && !done.IsSet; i++)
        {
            client.DispatchEvents();
            Thread.Sleep(5);
        }

        Assert.True(done.IsSet);
        Assert.Equal(Environment.CurrentManagedThreadId, reportThread);
        if (succeeds)
        {
            Assert.Null(outcome);
        }
        else
        {
            Assert.IsType<RelayConnectionException>(outcome);
        }
    }

    // The background wait may first look only after the owner has left the connection again (a
    // busy machine, or a player who moves to another relay at once): what it reports then must
    // still say how the attempt went, not how the connection reads by then.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABackgroundConnectLeftBeforeItsWaitLooksReportsWhetherTheLinkCameUp(bool cameUp)
    {
        using var client = new RelayClient();
        var connection = new FakeConnection(ConnectionState.Connecting);
        var ends = new List<DisconnectedEventArgs>();
        client.Disconnected += (_, e) => ends.Add(e);
        var reported = false;
        Exception? outcome = null;
        // A null outcome means success, so a separate flag is needed to tell that from a callback
        // that has not run yet.
        client.ConnectInBackground(connection, error => (reported, outcome) = (true, error));
        if (cameUp)
        {
            // The relay's first message proves the link, whatever the state read so far.
            Assert.True(connection.Deliver(6, SendMode.Reliable));
        }

        // Leaves before anything has been dispatched, so the outcome has to come from what
        // happened to the link and not from its present state.
        client.Disconnect();
        Waiting.Until(() => reported, TimeSpan.FromSeconds(10), "the outcome of the connect", () => $"{client.PendingEventCount} events waiting", client.DispatchEvents);

        if (cameUp)
        {
            Assert.Null(outcome);
            // The link counted as established, so leaving it raises one Disconnected, marked as
            // local.
            Assert.True(Assert.Single(ends).LocalDisconnect);
        }
        else
        {
            // Giving up an attempt is reported as a cancellation, not as a failed connection, and
            // raises no Disconnected because there was no link to end.
            Assert.IsType<OperationCanceledException>(outcome);
            Assert.Empty(ends);
        }
    }

    [Fact]
    public void ABackgroundConnectWhoseConnectionThrowsReportsTheFailure()
    {
        using var client = new RelayClient();
        Exception? outcome = null;
        client.ConnectInBackground(new FakeConnection { ConnectFailure = new IOException("no socket") }, error => outcome = error);
        // One dispatch without any waiting is enough only if the failure is already queued when
        // ConnectInBackground returns.
        client.DispatchEvents();
        Assert.IsType<IOException>(outcome);
    }

    [Fact]
    public void SendingHandsTheEncodedMessageToTheConnectionInTheModeAsked()
    {
        using var client = new RelayClient();
        var connection = new FakeConnection();
        client.Connect(connection);
        using var writer = MessageWriter.Create();
        writer.WriteUInt16(513);
        using var message = Message.Create(OpCodes.KickPlayer, writer);

        Assert.True(client.SendMessage(message, SendMode.Reliable));
        Assert.True(client.SendMessage(message, SendMode.Unreliable));

        // The first two bytes are the tag, 0x000C in little-endian order, and 513 is 0x0201, sent
        // as 01 02. The equal entries show that a message can be sent twice without being used up.
        Assert.Equal([("0C000102", SendMode.Reliable), ("0C000102", SendMode.Unreliable)], connection.Sent.Select(s => (Convert.ToHexString(s.Bytes), s.Mode)).ToList());
    }

    [Fact]
    public void SendingWithoutAConnectionReturnsFalse()
    {
        using var client = new RelayClient();
        using var message = Message.CreateEmpty(OpCodes.RequestServers);
        Assert.False(client.SendMessage(message, SendMode.Reliable));
        client.Connect(new FakeConnection());
        // The first refusal covers a client that never connected; this step sets up the other
        // case, a client that has left its connection.
        client.Disconnect();
        Assert.False(client.SendMessage(message, SendMode.Reliable));
    }

    [Fact]
    public void ConnectingAgainWhileConnectedIsRefused()
    {
        using var client = new RelayClient();
        client.Connect(new FakeConnection());
        Assert.Throws<InvalidOperationException>(() => client.Connect(new FakeConnection()));
    }

    [Fact]
    public void MessagesFromAReplacedConnectionAreNotDelivered()
    {
        using var client = new RelayClient();
        var first = new FakeConnection();
        client.Connect(first);
        first.Lose(new RelayConnectionException("lost"));
        // No dispatch comes between the loss and this call, so the loss itself must free the
        // client; otherwise this connect would be refused as it is for a connected client.
        client.Connect(new FakeConnection());
        Assert.False(first.Deliver(6, SendMode.Reliable));
    }

    [Fact]
    public void StartConnectsOnlyWhenConnectOnStartIsOn()
    {
        using var client = new RelayClient { ConnectOnStart = false, Address = System.Net.IPAddress.Loopback, Port = 9 };
        client.Start();
        // Address and port are both set, so a Start that ignored the switch would have left a
        // connection here.
        Assert.Null(client.Connection);
    }
}
