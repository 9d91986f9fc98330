/*
 * Exercises the in-memory transport with one server and two clients joined by a unique name.
 * Nothing runs in the background: a test calls the transports, polls them through PollAll and
 * compares the text events that the probes recorded. Time is the shared field now, read by the
 * clock of each transport, so delays are tested without waiting. Most tests start from
 * ConnectBoth, which leaves client A as connection 1, client B as connection 2 and the probes
 * empty.
 */
using Zentari.Engine;

namespace Zentari.Networking.Tests.Transports;

public sealed class MemoryTransportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own name and cannot meet
    /// the server of another test running in the same process.
    /// </summary>
    private readonly string name = $"memory-{Guid.NewGuid():N}";
    private readonly MemoryTransport server;
    private readonly MemoryTransport clientA;
    private readonly MemoryTransport clientB;
    private readonly TransportProbe serverProbe;
    private readonly TransportProbe probeA;
    private readonly TransportProbe probeB;
    /// <summary>
    /// Stays 0 unless a test moves it; only the latency test does.
    /// </summary>
    private double now;

    public MemoryTransportTests()
    {
        server = Create("server");
        clientA = Create("client A");
        clientB = Create("client B");
        serverProbe = new TransportProbe(server);
        probeA = new TransportProbe(clientA);
        probeB = new TransportProbe(clientB);
    }

    public void Dispose()
    {
        clientA.Shutdown();
        clientB.Shutdown();
        server.Shutdown();
    }

    [Fact]
    public void ClientsConnectWithIdsFromOneAndNothingIsRaisedBeforeAPoll()
    {
        server.ServerStart();
        clientA.ClientConnect(name);
        clientB.ClientConnect(name);

        // Events is read without clearing it, while Take hands over what was recorded and empties
        // the probe, so later checks see only newer events.
        Assert.Empty(serverProbe.Events);
        Assert.Empty(probeA.Events);
        Assert.False(clientA.ClientConnected());

        PollAll();

        Assert.True(server.ServerActive());
        Assert.Equal(["server connected 1", "server connected 2"], serverProbe.Take());
        Assert.Equal(["client connected"], probeA.Take());
        Assert.Equal(["client connected"], probeB.Take());
        Assert.True(clientA.ClientConnected());
        Assert.Equal("memory:2", server.ServerGetClientAddress(2));
        // No third client exists; an unknown id gives an empty string instead of an exception.
        Assert.Equal(string.Empty, server.ServerGetClientAddress(3));
    }

    [Fact]
    public void DataTravelsBothWaysOnBothChannelsAsACopy()
    {
        ConnectBoth();
        byte[] message = [1, 2, 3];

        clientA.ClientSend(message, Channels.Reliable);
        // The array changes after the send but before the poll. The server must still see 010203,
        // which holds only if the transport copied the bytes when sending.
        message[0] = 9;
        // Offset 1 and count 2 select 8 and 9, so 0809 must arrive and not the whole array.
        clientB.ClientSend(new ArraySegment<byte>([7, 8, 9, 10], 1, 2), Channels.Unreliable);
        server.ServerSend(2, new byte[] { 0xAB }, Channels.Reliable);
        server.ServerSend(1, new byte[] { 0xCD }, Channels.Unreliable);
        PollAll();

        Assert.Equal(["server data 1 ch0 010203", "server data 2 ch1 0809"], serverProbe.Take());
        Assert.Equal(["client data ch1 CD"], probeA.Take());
        Assert.Equal(["client data ch0 AB"], probeB.Take());
    }

    [Fact]
    public void MessagesWaitForTheDelayOnTheReceiversClockAndKeepTheirOrder()
    {
        clientA.Latency = 0.1;
        server.Latency = 0.05;
        server.ServerStart();
        clientA.ClientConnect(name);
        // The connect request is due at 0.1, the client's latency, and the acceptance 0.05 later
        // at 0.15. At 0.14 only the server has its event; at 0.16 the client has its own too. Had
        // the acceptance been timed from the poll at 0.14, it would not be due until 0.19.
        now = 0.14;
        PollAll();
        Assert.Equal(["server connected 1"], serverProbe.Take());
        Assert.Empty(probeA.Take());
        now = 0.16;
        PollAll();
        Assert.Equal(["client connected"], probeA.Take());

        clientA.ClientSend(new byte[] { 1 });
        clientA.ClientSend(new byte[] { 2 }, Channels.Unreliable);
        // Sent at 0.16 with the client's latency of 0.1, both messages are due at 0.26: nothing at
        // 0.25, both at 0.27, in sending order across the two channels.
        now = 0.25;
        PollAll();
        Assert.Empty(serverProbe.Take());

        now = 0.27;
        PollAll();
        Assert.Equal(["server data 1 ch0 01", "server data 1 ch1 02"], serverProbe.Take());

        server.ServerSend(1, new byte[] { 3 });
        // The server's own latency of 0.05 applies in this direction, so a message sent at 0.27 is
        // due at 0.32.
        now = 0.31;
        PollAll();
        Assert.Empty(probeA.Take());
        now = 0.33;
        PollAll();
        Assert.Equal(["client data ch0 03"], probeA.Take());
    }

    [Fact]
    public void LossDropsOnlyUnreliableMessagesAndRepeatsForTheSameSeed()
    {
        var first = SendWithLoss(seed: 7);
        var second = SendWithLoss(seed: 7);

        var reliable = first.Count(e => e.Contains("ch0", StringComparison.Ordinal));
        var unreliable = first.Count(e => e.Contains("ch1", StringComparison.Ordinal));
        Assert.Equal(50, reliable);
        // Half of the 50 are lost on average. The wide range asks only that some are lost and some
        // arrive, without tying the test to one random sequence.
        Assert.InRange(unreliable, 1, 49);
        // The events carry the payload, so equal lists mean that the same messages were lost, not
        // merely the same number.
        Assert.Equal(first, second);
    }

    [Fact]
    public void ClientDisconnectIsRaisedAtOnceAndReachesTheServerAfterEarlierData()
    {
        ConnectBoth();

        clientA.ClientSend(new byte[] { 5 });
        clientA.ClientDisconnect();

        // Checked before any poll: the local event is raised inside the ClientDisconnect call,
        // while the server hears of it on its next poll, behind the data already sent.
        Assert.Equal(["client disconnected"], probeA.Take());
        Assert.False(clientA.ClientConnected());
        PollAll();
        Assert.Equal(["server data 1 ch0 05", "server disconnected 1"], serverProbe.Take());
        Assert.Empty(probeA.Take());

        clientA.ClientDisconnect();
        Assert.Empty(probeA.Take());
    }

    [Fact]
    public void ServerDisconnectIsRaisedAtOnceAndTheClientLearnsItOnItsPoll()
    {
        ConnectBoth();

        server.ServerSend(1, new byte[] { 6 });
        server.ServerDisconnect(1);

        Assert.Equal(["server disconnected 1"], serverProbe.Take());
        PollAll();
        Assert.Equal(["client data ch0 06", "client disconnected"], probeA.Take());
        Assert.False(clientA.ClientConnected());
        Assert.Empty(probeB.Take());

        // A send from a client that has been disconnected must not reach the server.
        clientA.ClientSend(new byte[] { 1 });
        PollAll();
        Assert.Empty(serverProbe.Take());
    }

    [Fact]
    public void StoppingTheServerDisconnectsItsClientsAndARestartCountsFromOne()
    {
        ConnectBoth();

        server.ServerStop();
        PollAll();

        Assert.False(server.ServerActive());
        Assert.Equal(["client disconnected"], probeA.Take());
        Assert.Equal(["client disconnected"], probeB.Take());

        server.ServerStart();
        clientB.ClientConnect(name);
        PollAll();
        // The probe was last emptied in ConnectBoth, so this also shows that ServerStop raised no
        // disconnect events on the server side. Client B, formerly connection 2, now gets id 1.
        Assert.Equal(["server connected 1"], serverProbe.Take());
    }

    [Fact]
    public void ConnectingToAMissingServerRaisesAnErrorThenADisconnect()
    {
        clientA.ClientConnect("memory-nobody-listens-here");
        // The failure is held back until the client polls, so a caller never gets the callback
        // from within ClientConnect.
        Assert.Empty(probeA.Events);

        PollAll();

        Assert.Equal(["client error InvalidOperationException", "client disconnected"], probeA.Take());
        Assert.False(clientA.ClientConnected());
    }

    [Fact]
    public void ASecondServerUnderTheSameNameIsRefused()
    {
        server.ServerStart();
        var other = Create("other");
        var otherProbe = new TransportProbe(other);
        using var log = other.World.Log.Capture();

        other.ServerStart();

        Assert.False(other.ServerActive());
        // The error carries id 0, which belongs to no client because connection ids start at 1.
        Assert.Equal(["server error 0 InvalidOperationException"], otherProbe.Take());
        Assert.Contains(log.Messages(LogSeverity.Error), m => m.Contains(name, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Channels.Reliable)]
    [InlineData(Channels.Unreliable)]
    public void AMessageOverTheLimitIsLoggedAndNotSent(int channel)
    {
        ConnectBoth();
        using var log = clientA.World.Log.Capture();
        var limit = clientA.GetMaxPacketSize(channel);

        // One byte over the limit is dropped and exactly the limit passes, which pins the
        // boundary. The probe prints two hex digits per byte, hence limit * 2 zeros in the
        // expected event.
        clientA.ClientSend(new byte[limit + 1], channel);
        clientA.ClientSend(new byte[limit], channel);
        PollAll();

        Assert.Equal([$"server data 1 ch{channel} " + new string('0', limit * 2)], serverProbe.Take());
        Assert.Contains(log.Messages(LogSeverity.Error), m => m.Contains($"{limit + 1} bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheNextMessagesStillArrive()
    {
        ConnectBoth();
        var seen = new List<byte>();
        // Assigning the delegate replaces the probe's handler, so received data shows up in seen
        // and no longer in serverProbe.
        server.OnServerDataReceived = (_, segment, _) =>
        {
            seen.Add(segment[0]);
            if (segment[0] == 1)
            {
                throw new InvalidDataException("bad packet");
            }
        };
        using var log = server.World.Log.Capture();

        clientA.ClientSend(new byte[] { 1 });
        clientA.ClientSend(new byte[] { 2 });
        // Both messages are handled in this one poll. The exception from the first must be caught
        // per message, or the second would not be seen.
        PollAll();

        Assert.Equal([1, 2], seen);
        Assert.Contains(log.Messages(LogSeverity.Error), m => m.Contains("bad packet", StringComparison.Ordinal));
    }

    [Fact]
    public void TheServerUriReachesTheServerEvenWithCapitals()
    {
        // Uri turns the host part into lower case, so a client connecting through it asks for the
        // lower-case name. The lookup has to ignore case for the two to meet.
        server.ServerName = name.ToUpperInvariant();
        server.ServerStart();

        clientA.ClientConnect(server.ServerUri());
        PollAll();

        Assert.Equal(["client connected"], probeA.Take());
        Assert.Equal($"memory://{name.ToUpperInvariant()}", server.ServerUri().OriginalString);
    }

    [Theory]
    [InlineData("same name")]
    [InlineData("memory uri")]
    [InlineData("udp uri")]
    public void ASecondConnectWhileConnectedIsIgnoredWithAWarning(string how)
    {
        ConnectBoth();
        using var log = clientA.World.Log.Capture();

        switch (how)
        {
            case "same name":
                clientA.ClientConnect(name);
                break;
            case "memory uri":
                clientA.ClientConnect(server.ServerUri());
                break;
            default:
                // Even an address with a scheme foreign to this transport gives just the warning,
                // since the existing connection is what decides.
                clientA.ClientConnect(new Uri("udp://127.0.0.1:7777"));
                break;
        }

        PollAll();

        Assert.Empty(serverProbe.Take());
        Assert.Empty(probeA.Take());
        Assert.True(clientA.ClientConnected());
        Assert.Single(log.Messages(LogSeverity.Warning));
    }

    [Fact]
    public void DisconnectingBeforeAFailedConnectIsReportedGivesOneDisconnectAndNoError()
    {
        clientA.ClientConnect("memory-nobody-listens-here");

        // The disconnect comes while the failure is still waiting for a poll. It must discard that
        // pending error, or the poll would report an error and a second disconnect.
        clientA.ClientDisconnect();
        PollAll();

        Assert.Equal(["client disconnected"], probeA.Take());
    }

    /// <summary>
    /// Sends 50 one-byte messages on each channel at a loss of one half and returns the data events
    /// the server saw. It builds its own pair of transports, so repeated runs share no random state
    /// or connection ids.
    /// </summary>
    private IReadOnlyList<string> SendWithLoss(int seed)
    {
        var lossyName = $"lossy-{Guid.NewGuid():N}";
        var lossyServer = Create("lossy server");
        var lossyClient = Create("lossy client");
        // Create has set the fixture's name, which is replaced here to keep this server apart from
        // the others.
        lossyServer.ServerName = lossyName;
        lossyClient.LossProbability = 0.5;
        lossyClient.RandomSeed = seed;
        var probe = new TransportProbe(lossyServer);
        lossyServer.ServerStart();
        lossyClient.ClientConnect(lossyName);
        lossyServer.ServerEarlyUpdate();
        lossyClient.ClientEarlyUpdate();

        for (var i = 0; i < 50; i++)
        {
            lossyClient.ClientSend(new[] { (byte)i }, Channels.Unreliable);
            lossyClient.ClientSend(new[] { (byte)i }, Channels.Reliable);
        }

        lossyServer.ServerEarlyUpdate();
        lossyClient.Shutdown();
        lossyServer.Shutdown();
        // Connects and disconnects are filtered out, leaving only the messages that got through.
        return probe.Events.Where(e => e.StartsWith("server data", StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// The connect order fixes the ids that tests rely on: A is 1 and B is 2. Taking the events at
    /// the end discards the connect events, so tests compare only what they cause.
    /// </summary>
    private void ConnectBoth()
    {
        server.ServerStart();
        clientA.ClientConnect(name);
        clientB.ClientConnect(name);
        PollAll();
        serverProbe.Take();
        probeA.Take();
        probeB.Take();
    }

    /// <summary>
    /// Polling the server first lets one call complete a connect: the server accepts, then the
    /// clients see the acceptance. With the clients first, a second round would be needed.
    /// </summary>
    private void PollAll()
    {
        server.ServerEarlyUpdate();
        clientA.ClientEarlyUpdate();
        clientB.ClientEarlyUpdate();
    }

    private MemoryTransport Create(string worldName)
    {
        var transport = TransportObjects.Create<MemoryTransport>(worldName);
        transport.ServerName = name;
        // The lambda reads the field at each call, so changing now moves the time of all
        // transports made here together.
        transport.Clock = () => now;
        return transport;
    }
}
