/*
 * Drives LiteNetTransport in both its roles, server and client, over real loopback sockets and
 * checks the events it raises and their order. A TransportProbe records a transport's events as
 * text, such as "server data 1 ch0 0102", and Take returns them and empties the record. Network
 * events are delivered while Pump runs, which PumpUntil and PumpFor repeat on the test's own
 * thread. Most tests call StartServer and then Connect, which consumes the connect events so that
 * later assertions see only what follows. Create registers each transport so that Dispose shuts it
 * down.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zentari.Engine;

namespace Zentari.Networking.Tests.Transports;

/// <summary>
/// xUnit makes a new instance for each test case, so every case has its own server and its
/// connection ids begin at 1.
/// </summary>
public sealed class LiteNetTransportTests : IDisposable
{
    /// <summary>
    /// Bounds each PumpUntil call separately, not the whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly List<LiteNetTransport> transports = [];
    private readonly LiteNetTransport server;
    private readonly TransportProbe serverProbe;

    public LiteNetTransportTests()
    {
        server = Create("server");
        // Port 0 lets the system choose a free port, which keeps tests running in parallel apart.
        // The real number is in ServerPort after the start.
        server.Port = 0;
        // Attached before the server starts, so the first connection is already recorded.
        serverProbe = new TransportProbe(server);
    }

    public void Dispose()
    {
        foreach (var transport in transports)
        {
            transport.Shutdown();
        }
    }

    [Fact]
    public void TwoClientsConnectExchangeDataOnBothChannelsAndDisconnect()
    {
        StartServer();
        (var clientA, var probeA) = Connect("client A", $"127.0.0.1:{server.ServerPort}", expectedId: 1);
        (var clientB, var probeB) = Connect("client B", $"localhost:{server.ServerPort}", expectedId: 2);

        Assert.Equal("127.0.0.1", server.ServerGetClientAddress(1));
        // Only ids 1 and 2 have been given out, so 3 stands for an unknown connection: it yields
        // an empty address and no exception.
        Assert.Equal(string.Empty, server.ServerGetClientAddress(3));

        clientA.ClientSend(new byte[] { 1, 2 }, Channels.Reliable);
        clientA.ClientSend(new byte[] { 3 }, Channels.Unreliable);
        clientB.ClientSend(new byte[] { 4 }, Channels.Reliable);
        PumpUntil(() => serverProbe.Events.Count >= 3, clientA, clientB);
        // Two clients and two channels have no common order, so the events are sorted before
        // comparing. The bytes are printed as hex after the channel, with reliable as ch0 and
        // unreliable as ch1.
        Assert.Equal(
            ["server data 1 ch0 0102", "server data 1 ch1 03", "server data 2 ch0 04"],
            serverProbe.Take().Order(StringComparer.Ordinal));

        server.ServerSend(1, new byte[] { 0xA1 }, Channels.Unreliable);
        server.ServerSend(2, new byte[] { 0xB1, 0xB2 }, Channels.Reliable);
        PumpUntil(() => probeA.Events.Count >= 1 && probeB.Events.Count >= 1, clientA, clientB);
        Assert.Equal(["client data ch1 A1"], probeA.Take());
        Assert.Equal(["client data ch0 B1B2"], probeB.Take());

        clientA.ClientDisconnect();
        // Read without pumping: ClientDisconnect raises its own side's event before it returns.
        // The server learns of it only through the network, hence the wait that follows.
        Assert.Equal(["client disconnected"], probeA.Take());
        PumpUntil(() => serverProbe.Events.Count >= 1, clientA, clientB);
        Assert.Equal(["server disconnected 1"], serverProbe.Take());

        server.ServerDisconnect(2);
        // ServerDisconnect likewise raises its event within the call.
        Assert.Equal(["server disconnected 2"], serverProbe.Take());
        PumpUntil(() => probeB.Events.Count >= 1, clientA, clientB);
        Assert.Equal(["client disconnected"], probeB.Take());
        Assert.False(clientB.ClientConnected());
        // The rounds pumped since have not raised a second disconnect for client B on the server.
        Assert.Empty(serverProbe.Take());
    }

    [Fact]
    public void ReliableMessagesArriveInOrder()
    {
        StartServer();
        (var client, _) = Connect("client", $"127.0.0.1:{server.ServerPort}", expectedId: 1);

        for (var i = 0; i < 200; i++)
        {
            client.ClientSend(new[] { (byte)i }, Channels.Reliable);
        }

        PumpUntil(() => serverProbe.Events.Count >= 200, client);
        // Each value fits one byte and is written as two hex digits, so the last, 199, is "C7".
        // Comparing the whole sequence catches a lost, repeated or swapped message.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"server data 1 ch0 {i:X2}"), serverProbe.Take());
    }

    [Fact]
    public void WhatAClientSentJustBeforeItDisconnectedReachesTheServerBeforeTheDisconnect()
    {
        StartServer();
        (var client, var probe) = Connect("client", $"127.0.0.1:{server.ServerPort}", expectedId: 1);

        // A member's last words, sent and flushed in its last frame, as the networking layer sends them.
        for (var i = 0; i < 30; i++)
        {
            client.ClientSend(Message(i), Channels.Reliable);
        }

        client.ClientLateUpdate();
        client.ClientDisconnect();

        Assert.Equal(["client disconnected"], probe.Take());
        // The client is not passed in, so it gets no further updates after its disconnect. Its
        // last messages must arrive without them.
        PumpUntil(() => serverProbe.Events.Contains("server disconnected 1"));
        // The disconnect is expected last, so the test fails if it overtakes even one of the
        // thirty messages.
        string[] expected = [.. Enumerable.Range(0, 30).Select(i => $"server data 1 ch0 {Convert.ToHexString(Message(i))}"), "server disconnected 1"];
        Assert.Equal(expected.Select(Short), serverProbe.Take().Select(Short));
    }

    [Fact]
    public void WhatTheServerSentJustBeforeItStoppedReachesItsClientsAndTheServerStartsAgainOnItsPort()
    {
        StartServer();
        // Kept before the stop because the server was started on port 0; the restart below has to
        // name this number explicitly.
        var port = server.ServerPort;
        (var client, var probe) = Connect("client", $"127.0.0.1:{port}", expectedId: 1);

        for (var i = 0; i < 30; i++)
        {
            server.ServerSend(1, Message(i), Channels.Reliable);
        }

        server.ServerLateUpdate();
        // Nothing is pumped between the flush, the stop and the restart, so the client receives
        // everything only after the server already runs again on the same port.
        server.ServerStop();
        server.Port = port;
        server.ServerStart();

        PumpUntil(() => probe.Events.Contains("client disconnected"), client);
        string[] expected = [.. Enumerable.Range(0, 30).Select(i => $"client data ch0 {Convert.ToHexString(Message(i))}"), "client disconnected"];
        Assert.Equal(expected.Select(Short), probe.Take().Select(Short));
        Assert.True(server.ServerActive());
        Assert.Equal(port, server.ServerPort);
    }

    [Theory]
    [InlineData(Channels.Reliable)]
    [InlineData(Channels.Unreliable)]
    public void AMessageOverTheLimitIsLoggedAndNeverCut(int channel)
    {
        StartServer();
        (var client, _) = Connect("client", $"127.0.0.1:{server.ServerPort}", expectedId: 1);
        // The limit depends on the channel, so each case tests its own.
        var limit = client.GetMaxPacketSize(channel);
        using var log = client.World.Log.Capture();

        client.ClientSend(new byte[limit + 1], channel);
        var largest = new byte[limit];
        // Marks the end of the valid message. If the oversized one, all zeros, were cut to the
        // limit, it would end in 00 and not 5A, so the two can be told apart.
        largest[^1] = 0x5A;
        client.ClientSend(largest, channel);
        // An end marker, sent reliably in both cases. On the reliable channel, its arrival means
        // the largest message has arrived before it.
        client.ClientSend(new byte[] { 0x77 }, Channels.Reliable);

        PumpUntil(() => serverProbe.Events.Any(e => e.EndsWith(" 77", StringComparison.Ordinal)), client);
        // An unreliable message has no order relative to the marker, so a little more pumping lets
        // a late one, or a cut piece, show up.
        PumpFor(TimeSpan.FromMilliseconds(100), client);

        Assert.Contains(log.Messages(LogSeverity.Error), m => m.Contains($"{limit + 1} bytes", StringComparison.Ordinal));
        // Keeps only events of the tested channel and drops the marker, whose whole payload is the
        // 77 after the space.
        string[] onChannel = [.. serverProbe.Take().Where(e => e.StartsWith($"server data 1 ch{channel} ", StringComparison.Ordinal) && !e.EndsWith(" 77", StringComparison.Ordinal))];
        if (channel == Channels.Reliable)
        {
            Assert.Equal([$"server data 1 ch0 {Convert.ToHexString(largest)}"], onChannel);
        }
        else
        {
            // Unreliable may lose the largest one, but nothing else, and never a cut piece, arrives.
            Assert.All(onChannel, e => Assert.Equal($"server data 1 ch1 {Convert.ToHexString(largest)}", e));
        }
    }

    [Fact]
    public void TheLargestUnreliableMessageFitsOneDatagramOfAConnectedPeer()
    {
        StartServer();
        (var client, var probe) = Connect("client", $"127.0.0.1:{server.ServerPort}", expectedId: 1);
        var limit = server.GetMaxPacketSize(Channels.Unreliable);
        using var log = server.World.Log.Capture();

        // Unreliable datagrams may be lost, so send a few; one arriving whole is enough.
        for (var i = 0; i < 5; i++)
        {
            server.ServerSend(1, new byte[limit], Channels.Unreliable);
            server.ServerLateUpdate();
        }

        PumpUntil(() => probe.Events.Count >= 1, client);
        // Each byte prints as two hex digits after a prefix of 16 characters, so a limit of 1000
        // would give 2016. Only the length is compared, as the payload is all zeros.
        Assert.Equal($"client data ch1 ".Length + (limit * 2), probe.Take()[0].Length);
        Assert.Empty(log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void GarbageDatagramsDoNotStopTheServerFromServing()
    {
        StartServer();
        using (var garbage = new UdpClient(AddressFamily.InterNetwork))
        {
            // The fixed seed makes every run send the same datagrams, so a failure can be
            // repeated.
            var random = new Random(42);
            var target = new IPEndPoint(IPAddress.Loopback, server.ServerPort);
            for (var i = 0; i < 300; i++)
            {
                var datagram = new byte[random.Next(1, 1400)];
                random.NextBytes(datagram);
                // The library reads the packet type from the low five bits of the first byte.
                // Cycling through 0 to 31 over 300 datagrams presents each value at least nine
                // times.
                datagram[0] = (byte)(i % 32);
                garbage.Send(datagram, datagram.Length, target);
            }
        }

        // Lets the server work through the datagrams before a real client joins. That client is
        // then expected to get id 1, so none of them may have become a connection.
        PumpFor(TimeSpan.FromMilliseconds(100));
        (var client, var probe) = Connect("client", $"127.0.0.1:{server.ServerPort}", expectedId: 1);
        client.ClientSend(new byte[] { 9 });
        PumpUntil(() => serverProbe.Events.Count >= 1, client);
        server.ServerSend(1, new byte[] { 8 });
        PumpUntil(() => probe.Events.Count >= 1, client);

        Assert.True(server.ServerActive());
        Assert.Equal(["server data 1 ch0 09"], serverProbe.Take());
        Assert.Equal(["client data ch0 08"], probe.Take());
    }

    [Fact]
    public void AClientWithAnotherConnectionKeyIsRefused()
    {
        StartServer();
        var stranger = Create("stranger");
        // Must differ from the server's key and be set before connecting, because the key travels
        // with the request.
        stranger.ConnectionKey = "someone-else/1";
        var probe = new TransportProbe(stranger);

        stranger.ClientConnect($"127.0.0.1:{server.ServerPort}");
        PumpUntil(() => probe.Events.Count >= 2, stranger);

        // A refusal shows on the client as an error followed by a disconnect, while the server
        // raises nothing at all.
        Assert.Equal(["client error IOException", "client disconnected"], probe.Take());
        Assert.False(stranger.ClientConnected());
        Assert.Empty(serverProbe.Take());
    }

    [Fact]
    public void AClientBeyondTheConnectionLimitIsRefused()
    {
        // Set before the start; the first client then uses up the only place.
        server.MaxConnections = 1;
        StartServer();
        Connect("first", $"127.0.0.1:{server.ServerPort}", expectedId: 1);
        var second = Create("second");
        var probe = new TransportProbe(second);

        second.ClientConnect($"127.0.0.1:{server.ServerPort}");
        PumpUntil(() => probe.Events.Count >= 2, second);

        Assert.Equal(["client error IOException", "client disconnected"], probe.Take());
        Assert.Empty(serverProbe.Take());
    }

    [Fact]
    public void StoppingTheServerDisconnectsItsClientsAndARestartCountsFromOne()
    {
        StartServer();
        (var client, var probe) = Connect("client", $"127.0.0.1:{server.ServerPort}", expectedId: 1);

        server.ServerStop();
        PumpUntil(() => probe.Events.Count >= 1, client);

        Assert.False(server.ServerActive());
        Assert.Equal(["client disconnected"], probe.Take());
        // ServerStop raises no disconnect events on the server's own side for the clients it lets
        // go. Only the clients report one.
        Assert.Empty(serverProbe.Take());

        // The restart takes any free port: the one just released may be taken meanwhile by
        // another socket on the machine (tests running in parallel), which is no fault here.
        StartServer();
        // The same client object connects again, with ServerPort read anew since the restart may
        // have picked another port.
        client.ClientConnect($"127.0.0.1:{server.ServerPort}");
        PumpUntil(() => serverProbe.Events.Count >= 1 && client.ClientConnected(), client);
        // Ids begin at 1 again after a restart, so an id identifies a connection only within one
        // run of the server.
        Assert.Equal(["server connected 1"], serverProbe.Take());
    }

    [Fact]
    public void ASecondServerOnATakenPortReportsAnErrorAndStaysInactive()
    {
        StartServer();
        var second = Create("second");
        second.Port = server.ServerPort;
        var probe = new TransportProbe(second);
        using var log = second.World.Log.Capture();

        second.ServerStart();

        Assert.False(second.ServerActive());
        // The failure is reported inside ServerStart, without a poll, and carries id 0 since no
        // connection is involved.
        Assert.Equal(["server error 0 SocketException"], probe.Take());
        Assert.Single(log.Messages(LogSeverity.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("host:99999")]
    [InlineData("no-such-host.invalid")]
    public void AnUnusableAddressRaisesAnErrorThenADisconnectOnThePoll(string address)
    {
        var client = Create("client");
        var probe = new TransportProbe(client);

        client.ClientConnect(address);
        // ClientConnect itself raises nothing for a bad address. Both events wait for the next
        // poll, so a caller has returned from the call before its handlers run.
        Assert.Empty(probe.Events);
        client.ClientEarlyUpdate();

        Assert.Equal(2, probe.Events.Count);
        // Only the start is compared, so the three addresses may fail with different exception
        // types.
        Assert.StartsWith("client error", probe.Events[0], StringComparison.Ordinal);
        Assert.Equal("client disconnected", probe.Events[1]);
    }

    [Fact]
    public void HandlersMayCloseTheirOwnSideWhileEventsAreBeingPolled()
    {
        StartServer();
        (var client, var probe) = Connect("client", $"127.0.0.1:{server.ServerPort}", expectedId: 1);
        // These replace the probes' data handlers, so data no longer appears in the probes, while
        // connects and disconnects still do.
        server.OnServerDataReceived = (_, _, _) => server.ServerStop();
        client.OnClientDataReceived = (_, _) => client.ClientDisconnect();

        server.ServerSend(1, new byte[] { 1 });
        // A second message gives the client something that may still be pending when the handler
        // for the first closes the connection. The single disconnect asserted below shows it
        // closes once.
        server.ServerSend(1, new byte[] { 2 });
        PumpUntil(() => !client.ClientConnected(), client);
        Assert.Equal(["client disconnected"], probe.Take());

        client.ClientConnect($"127.0.0.1:{server.ServerPort}");
        // The first server event here may be the end of the earlier connection, so the count alone
        // does not prove the reconnect and the client's state is checked as well.
        PumpUntil(() => serverProbe.Events.Count >= 1 && client.ClientConnected(), client);
        client.ClientSend(new byte[] { 3 });
        client.ClientSend(new byte[] { 4 });
        PumpUntil(() => !server.ServerActive(), client);
        // Keeps polling after the handler has stopped the server, to show that the remaining
        // traffic neither throws nor revives it.
        PumpFor(TimeSpan.FromMilliseconds(50), client);

        Assert.False(server.ServerActive());
        server.Port = 0;
        StartServer();
    }

    [Fact]
    public void AnIPv6LoopbackClientConnects()
    {
        // Without IPv6 support the test returns early and counts as passed.
        if (!Socket.OSSupportsIPv6)
        {
            return;
        }

        StartServer();
        (var client, _) = Connect("client", $"[::1]:{server.ServerPort}", expectedId: 1);
        client.ClientSend(new byte[] { 6 });
        PumpUntil(() => serverProbe.Events.Count >= 1, client);

        Assert.Equal(["server data 1 ch0 06"], serverProbe.Take());
        // The address is reported without the brackets that the connect string needs.
        Assert.Equal("::1", server.ServerGetClientAddress(1));
    }

    [Fact]
    public void AConnectToAPortWhereNobodyListensFailsAfterTheConnectTimeout()
    {
        // A socket held for the test that never answers: nobody else takes the port meanwhile.
        using var silent = LoopbackPorts.SilentUdp();
        var freePort = silent.Port;

        var client = Create("client");
        // Half a second, well inside the ten seconds of Patience, so the transport's own timeout
        // ends the attempt before the test gives up.
        client.ConnectTimeout = 0.5f;
        var probe = new TransportProbe(client);

        client.ClientConnect($"127.0.0.1:{freePort}");
        PumpUntil(() => probe.Events.Contains("client disconnected"), client);

        // The error comes first and the disconnect last. Events is read in place, since taking the
        // list would empty it before the second check.
        Assert.StartsWith("client error", probe.Events[0], StringComparison.Ordinal);
        Assert.Equal("client disconnected", probe.Events[^1]);
        Assert.False(client.ClientConnected());
    }

    [Fact]
    public void ConnectingThroughTheServerUriPortWorks()
    {
        StartServer();
        var client = Create("client");
        var probe = new TransportProbe(client);

        // Connects directly and not through Connect, which takes only a string address, so the
        // server's own connect event stays unread in its probe.
        client.ClientConnect(new Uri($"udp://127.0.0.1:{server.ServerPort}"));
        PumpUntil(() => probe.Events.Count >= 1, client);

        Assert.Equal(["client connected"], probe.Take());
        Assert.Equal(server.ServerPort, server.ServerUri().Port);
        Assert.Equal("udp", server.ServerUri().Scheme);
    }

    // An event with a long message shortened to its start, its end and its length, so that a failure stays readable.
    private static string Short(string e) => e.Length <= 40 ? e : $"{e[..24]}..{e[^2..]} ({e.Length})";

    // Large enough that the library cuts it into fragments.
    private static byte[] Message(int index)
    {
        var message = new byte[2500];
        // The index is written at both ends so that it survives Short, which keeps the first 24
        // characters and the last two. Message 5 at the server becomes "server data 1 ch0
        // 050000..05 (5018)": 18 characters of prefix plus 5000 hex digits.
        message[0] = (byte)index;
        message[^1] = (byte)index;
        return message;
    }

    /// <summary>
    /// Used for restarts too. A nonzero port shows that the socket is bound and that tests can
    /// build addresses from it.
    /// </summary>
    private void StartServer()
    {
        server.ServerStart();
        Assert.True(server.ServerActive());
        Assert.NotEqual(0, server.ServerPort);
    }

    /// <summary>
    /// Needs a running server and an empty server probe: an unread older event would fail the last
    /// comparison. It waits for both sides, since either may report the connection first, and
    /// consumes both events. The expected id counts connections since the server started.
    /// </summary>
    private (LiteNetTransport Client, TransportProbe Probe) Connect(string name, string address, int expectedId)
    {
        var client = Create(name);
        var probe = new TransportProbe(client);
        client.ClientConnect(address);
        PumpUntil(() => client.ClientConnected() && serverProbe.Events.Contains($"server connected {expectedId}"), client);
        Assert.Equal(["client connected"], probe.Take());
        Assert.Equal([$"server connected {expectedId}"], serverProbe.Take());
        return (client, probe);
    }

    /// <summary>
    /// Neither connects nor attaches a probe, so callers can set the port, key or timeout first.
    /// </summary>
    private LiteNetTransport Create(string worldName)
    {
        var transport = TransportObjects.Create<LiteNetTransport>(worldName);
        transports.Add(transport);
        return transport;
    }

    /// <summary>
    /// One round of a frame loop: the server reads, each client reads and then flushes, and the
    /// server flushes last. Clients that are not passed in get no updates, and the server is
    /// updated even when it is stopped.
    /// </summary>
    private void Pump(LiteNetTransport[] clients)
    {
        server.ServerEarlyUpdate();
        foreach (var client in clients)
        {
            client.ClientEarlyUpdate();
            client.ClientLateUpdate();
        }

        server.ServerLateUpdate();
    }

    /// <summary>
    /// The condition is tested before the first round, so one that already holds returns without
    /// pumping. The short sleep gives the sockets time to deliver between rounds.
    /// </summary>
    private void PumpUntil(Func<bool> condition, params LiteNetTransport[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, "the expected network events did not arrive");
            Pump(clients);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// For checking that something does not happen: there is no condition to end it early, so it
    /// always takes the full duration.
    /// </summary>
    private void PumpFor(TimeSpan duration, params LiteNetTransport[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            Pump(clients);
            Thread.Sleep(2);
        }
    }
}
