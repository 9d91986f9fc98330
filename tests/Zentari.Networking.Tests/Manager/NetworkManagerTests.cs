/*
 * Checks the life of a network manager: which mode each start and stop leads to, which reactions
 * it raises and in what order, and which scene is active afterwards. The harness's managers record
 * every reaction as text in Events, so comparing that list checks order and completeness at once.
 * Starting and stopping are checked right after the call on the peer itself, while effects on
 * another peer need StepUntil to carry the messages. Further tests cover refused connections,
 * failed starts, the single manager per world, and how start positions are registered, picked and
 * dropped.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.Manager;

/// <summary>Modes, the order of the manager's reactions, scenes, player creation and start positions.</summary>
public sealed class NetworkManagerTests
{
    /// <summary>
    /// Follows one match from hosting to the end. Connection 0 is the host's own and 1 the remote
    /// client, which is how the recorded texts tell them apart.
    /// </summary>
    [Fact]
    public void HostingJoiningAndLeavingRaiseTheReactionsInOrderAndSwitchScenes()
    {
        using var harness = new NetworkHarness();
        harness.StartHost();

        // The server side runs before the host's own client connects, in the online scene.
        Assert.Equal(["start server", "start host", "start client", "server connect 0", "client connect"], harness.Host.Manager.Events);
        Assert.Equal(NetworkManagerMode.Host, harness.Host.Manager.Mode);
        Assert.Equal(NetworkHarness.OnlineScene, harness.Host.World.Scenes.ActiveScene);

        var client = harness.AddClient();
        Assert.Equal(NetworkManagerMode.ClientOnly, client.Manager.Mode);
        // The host's reactions to the client arrive over several steps, so its list is complete
        // only once the players exist.
        harness.StepUntil(harness.AllPlayersEverywhere, "both players exist everywhere");
        Assert.Equal(["start client", "client connect"], client.Manager.Events);
        Assert.Equal(NetworkHarness.OnlineScene, client.World.Scenes.ActiveScene);
        // Keeps only the remote client's entries: "server connect 1" passes and "server connect 0"
        // does not.
        Assert.Equal(["server connect 1", "server ready 1", "server add player 1"], harness.Host.Manager.Events.Where(e => e.EndsWith(" 1", StringComparison.Ordinal)));

        // Leaving as the host: the client side stops first, then the server side.
        harness.Host.Manager.Events.Clear();
        harness.Host.Manager.StopHost();
        // No step lies between StopHost and these checks, so the stop is complete when the call
        // returns. The remote client gets no "server disconnect 1" here; only the host's own
        // connection is reported.
        Assert.Equal(["stop host", "server disconnect 0", "stop client", "stop server"], harness.Host.Manager.Events);
        Assert.Equal(NetworkManagerMode.Offline, harness.Host.Manager.Mode);
        Assert.Equal(NetworkHarness.OfflineScene, harness.Host.World.Scenes.ActiveScene);

        // The remote client loses its server; the default handling stops it.
        harness.StepUntil(() => !client.Manager.IsNetworkActive, "the remote client stopped");
        Assert.Equal(["start client", "client connect", "client disconnect", "stop client"], client.Manager.Events);
        Assert.Equal(NetworkHarness.OfflineScene, client.World.Scenes.ActiveScene);
    }

    /// <summary>
    /// Runs once per transport because the attempt fails differently: in memory no host has the
    /// name, over UDP nobody answers. The manager must end in the same state both times.
    /// </summary>
    [Theory]
    [InlineData(LinkKind.Memory)]
    [InlineData(LinkKind.Udp)]
    public void AClientWhoseConnectionIsRefusedStopsThroughTheDefaultHandling(LinkKind link)
    {
        using var harness = new NetworkHarness(link, configure: peer =>
        {
            // Only the UDP transport has to wait for an answer, so the shorter time-out is set
            // there to keep the test quick.
            if (peer.Transport is LiteNetTransport udp)
            {
                udp.ConnectTimeout = 0.5f;
            }
        });
        var client = harness.AddClient(connect: false);

        // A bound socket that never answers: the connection attempt runs into its time-out.
        using var silent = LoopbackPorts.SilentUdp();
        // The silent socket stays bound until the test ends, so no other program can take the port
        // and answer.
        client.Manager.NetworkAddress = link == LinkKind.Memory ? "nobody-listens-here" : $"127.0.0.1:{silent.Port}";

        client.Manager.StartClient();
        harness.StepUntil(() => !client.Manager.IsNetworkActive, "the client stopped");

        // There is no "client connect": a failed attempt goes straight from starting to the
        // disconnect reaction, whose default handling stops the client.
        Assert.Equal(["start client", "client disconnect", "stop client"], client.Manager.Events);
        Assert.Equal(NetworkHarness.OfflineScene, client.World.Scenes.ActiveScene);
        Assert.NotEmpty(client.Warnings);
    }

    [Fact]
    public void AHostWhoseTransportCannotListenStaysOfflineInTheOfflineSceneAndKeepsTheReason()
    {
        using var harness = new NetworkHarness();
        harness.StartHost();
        var second = harness.AddClient(connect: false);

        // The first host holds the name the second one would listen under.
        second.Manager.StartHost();
        // The failed start has to leave no trace but its reason: mode and scene stay offline, and
        // not even "start server" is recorded.
        Assert.Equal(NetworkManagerMode.Offline, second.Manager.Mode);
        Assert.Equal(NetworkHarness.OfflineScene, second.World.Scenes.ActiveScene);
        Assert.Contains("already listening", second.Manager.StartFailure, StringComparison.Ordinal);
        Assert.Empty(second.Manager.Events);

        // Once the name is free the same manager hosts, and the old reason is gone.
        harness.Host.Manager.StopHost();
        // Works without a step in between, because StopHost frees the name before it returns.
        second.Manager.StartHost();
        Assert.Equal(NetworkManagerMode.Host, second.Manager.Mode);
        Assert.Equal(NetworkHarness.OnlineScene, second.World.Scenes.ActiveScene);
        Assert.Null(second.Manager.StartFailure);
    }

    [Fact]
    public void AHostThatStopsItsClientKeepsServingAsServerOnly()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(1);
        var client = harness.Clients[0];
        // Read before StopClient, since the host has no local player afterwards and the id is
        // needed to watch that player vanish.
        var hostPlayerId = harness.Host.LocalPlayer()!.NetId;

        harness.Host.Manager.StopClient();
        Assert.Equal(NetworkManagerMode.ServerOnly, harness.Host.Manager.Mode);
        harness.StepUntil(() => !client.Players().ContainsKey(hostPlayerId), "the host's player left the client");

        // This is the server's copy of the remote player. Changing Score here and seeing it on the
        // client shows that synchronisation outlives the host's client half.
        var remote = harness.Host.Players()[client.LocalPlayer()!.NetId];
        harness.Host.Run(() => remote.Score = 8);
        harness.StepUntil(() => client.LocalPlayer()!.Score == 8, "the server still serves the client");
        Assert.True(harness.Host.Run(() => NetworkServer.Active));
        Assert.False(harness.Host.Run(() => NetworkClient.Active));
    }

    [Fact]
    public void AServerOnlyRunHasNoLocalPlayerAndClientsGetTheirs()
    {
        using var harness = new NetworkHarness();
        harness.Host.Manager.StartServer();
        Assert.Equal(NetworkManagerMode.ServerOnly, harness.Host.Manager.Mode);
        Assert.Equal(["start server"], harness.Host.Manager.Events);

        var client = harness.AddClient();
        harness.StepUntil(() => client.LocalPlayer() is not null, "the client has its player");

        // Only the joining client's player exists, as a server without a client half creates none
        // for itself.
        Assert.Single(harness.Host.Players());
        Assert.Null(harness.Host.LocalPlayer());
        harness.Host.Manager.StopServer();
        // Compared with StopHost, the list has no host or client reactions, and no disconnect for
        // connection 1 either.
        Assert.Equal(["start server", "server connect 1", "server ready 1", "server add player 1", "stop server"], harness.Host.Manager.Events);
        harness.StepUntil(() => !client.Manager.IsNetworkActive, "the client stopped with its server");
    }

    [Fact]
    public void StartingTwiceOrStoppingWhatDoesNotRunWarnsAndChangesNothing()
    {
        using var harness = new NetworkHarness();
        harness.StartHost();

        // Both calls meet a manager already running as Host, and each must be refused with its own
        // warning.
        harness.Host.Manager.StartClient();
        harness.Host.Manager.StartServer();
        var client = harness.AddClient(connect: false);
        // The opposite case: this manager was never started, so there is nothing to stop.
        client.Manager.StopHost();

        Assert.Equal(
            ["Cannot start the client: the network manager is already running as Host.", "Cannot start the server: the network manager is already running as Host."],
            harness.Host.Warnings);
        Assert.Equal(["StopHost called while the network manager is Offline; nothing to stop."], client.Warnings);
        Assert.Equal(NetworkManagerMode.Host, harness.Host.Manager.Mode);
    }

    [Fact]
    public void EachWorldHasItsOwnManagerAndASecondOneIsRemoved()
    {
        using var harness = new NetworkHarness();
        var other = harness.AddClient(connect: false);

        // Singleton is looked up per peer: the same property gives a different manager inside each
        // Run, which lets several peers share one process.
        Assert.Same(harness.Host.Manager, harness.Host.Run(() => NetworkManager.Singleton));
        Assert.Same(other.Manager, other.Run(() => NetworkManager.Singleton));

        var second = harness.Host.Run(() =>
        {
            var obj = new GameObject(harness.Host.World, "Second network");
            obj.AddComponent<RecordingManager>();
            return obj;
        });
        // The removal is checked after one step, when the second object must be gone and the first
        // manager still be the Singleton.
        harness.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(harness.Host.Manager, harness.Host.Run(() => NetworkManager.Singleton));
        Assert.Contains("A second network manager on 'Second network' was removed; 'Network' stays.", harness.Host.Warnings);
    }

    [Fact]
    public void StartPositionsAreHandedOutInTurnAndPlayersStartThere()
    {
        using var harness = new NetworkHarness();
        // Set before anyone joins, so the first player already takes the first turn. Running as
        // server only means no host player uses one up.
        harness.Host.Manager.PlayerSpawnMethod = PlayerSpawnMethod.RoundRobin;
        harness.Host.Manager.StartServer();
        var starts = AddStarts(harness.Host, new Vector3(1, 1, 0), new Vector3(2, 2, 0), new Vector3(3, 3, 0));

        for (var i = 0; i < 4; i++)
        {
            harness.AddClient();
            var expected = i + 1;
            // Waiting for each player before adding the next fixes the joining order, and with it
            // who gets which position.
            harness.StepUntil(() => harness.Host.Players().Count == expected, $"player {expected} exists");
        }

        var placed = harness.Host.Players().Values.OrderBy(p => p.NetId).Select(p => p.Transform.Position).ToArray();
        // Sorting by NetId gives the order of creation. With three starts and four players the
        // turn wraps round: positions 0, 1, 2, then 0 again.
        Assert.Equal([starts[0].Position, starts[1].Position, starts[2].Position, starts[0].Position], placed);

        // Each client sees its player where the server put it.
        harness.StepUntil(() => harness.Clients.All(c => c.LocalPlayer()!.Transform.Position == harness.Host.Players()[c.LocalPlayer()!.NetId].Transform.Position), "the clients see the start positions");
    }

    [Fact]
    public void RandomStartPositionsComeFromTheRegisteredOnesAndAGoneOneIsNeverHandedOut()
    {
        using var harness = new NetworkHarness();
        NetworkManager manager = harness.Host.Manager;
        // With no start registered the answer is null and not an exception, so callers have to
        // handle it.
        Assert.Null(harness.Host.Run(manager.GetStartPosition));

        var starts = AddStarts(harness.Host, new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0));
        var picks = harness.Host.Run(() => Enumerable.Range(0, 60).Select(_ => manager.GetStartPosition()).ToArray());
        // Sets are compared, so each start must turn up and nothing else may. If all three are
        // equally likely, 60 picks miss one of them with a chance of about 3 × (2/3)^60, under one
        // in a billion.
        Assert.Equal(starts.ToHashSet<Transform?>(), picks.ToHashSet());

        harness.Host.Run(() => harness.Host.World.Destroy(starts[1].GameObject));
        harness.Step();
        picks = harness.Host.Run(() => Enumerable.Range(0, 60).Select(_ => manager.GetStartPosition()).ToArray());
        // Only the first and third remain; a single pick of the destroyed start, or a null, would
        // make the sets differ.
        Assert.Equal(new HashSet<Transform?> { starts[0], starts[2] }, picks.ToHashSet());
        // The destroyed start has also left the list itself, and the others keep their order.
        Assert.Equal([starts[0], starts[2]], manager.startPositions);
    }

    /// <summary>
    /// Creates one start object per position and returns the transforms in the same order, so
    /// starts[0] belongs to the first argument. Select is lazy, so ToArray has to stay inside Run:
    /// without it the objects would be created later, outside the peer's context, and anew at each
    /// enumeration.
    /// </summary>
    private static Transform[] AddStarts(Peer peer, params Vector3[] positions) => peer.Run(() => positions.Select(position =>
    {
        var start = new GameObject(peer.World, $"Start {position.X}");
        start.Transform.Position = position;
        start.AddComponent<NetworkStartPosition>();
        return start.Transform;
    }).ToArray());
}
