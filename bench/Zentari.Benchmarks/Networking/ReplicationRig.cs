using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.LiteNet;
using Zentari.Messaging;
using Zentari.Networking;
using Zentari.RelayServer;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// A host world and its remote client worlds in one process on one manual clock, linked in
/// memory, over UDP on loopback, or through a relay, with server-driven movers spawned on the
/// host. The first mover's counter is the probe of <see cref="Delay"/>.
/// </summary>
internal sealed class ReplicationRig : IDisposable
{
    public const float FrameTime = 1f / 60f;
    private const string RelayPassword = "replication bench";

    // The relay's warnings show a run it spoils (refusals, drops), so they are printed.
    private static readonly ILoggerFactory RelayWarnings = LoggerFactory.Create(logging => logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));

    private static int counter;
    private readonly List<Client> clients = [];
    /// <summary>
    /// Unique to each rig, so that memory servers of several rigs in one process do not answer to
    /// the same name.
    /// </summary>
    private readonly string memoryName = $"replication-bench-{Interlocked.Increment(ref counter)}";
    private readonly ReplicationLink link;
    /// <summary>
    /// The spawned mover with the lowest NetId; clients find their own copy of it by that id.
    /// </summary>
    private readonly BenchMover hostProbe;
    private readonly RelayServerHost? relay;
    private double now = 1;
    private LogCapture? firstClientLog;
    private LogCapture? hostLog;

    public ReplicationRig(int clientCount, int objectCount, ReplicationLink link)
    {
        this.link = link;
        if (IsRelay)
        {
            // A relay as players meet it: its default limits, on loopback.
            relay = new RelayServerHost(new RelayServerOptions { BindAddress = "127.0.0.1", Port = 0, Password = RelayPassword }, RelayWarnings);
            relay.StartAsync().GetAwaiter().GetResult();
        }

        (Host, HostManager, HostTransport) = CreateWorld("Host", isHost: true);
        hostLog = Host.Log.Capture();
        WaitUntilAvailable(Host, HostTransport);
        HostManager.StartHost();
        WaitUntilHosting();
        if (!HostManager.IsNetworkActive)
        {
            throw new InvalidOperationException($"The host did not start: {string.Join(" / ", hostLog.Entries.Select(e => e.Message))}");
        }

        using (Host.Enter())
        {
            for (var i = 0; i < objectCount; i++)
            {
                var mover = Host.Instantiate(BenchMover.Template, new Vector3(i, 0, 0));
                mover.GetComponent<BenchMover>()!.Phase = i * 0.3f;
                NetworkServer.Spawn(mover);
            }
        }

        hostProbe = Host.FindObjectsOfType<BenchMover>().MinBy(m => m.NetId)!;
        var address = link switch
        {
            ReplicationLink.Udp => $"127.0.0.1:{((LiteNetTransport)HostTransport).ServerPort}",
            ReplicationLink.RelayUdp or ReplicationLink.RelayWebSocket => ((RelayTransport)HostTransport).serverID.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => memoryName,
        };
        for (var i = 0; i < clientCount; i++)
        {
            (var world, var manager, var transport) = CreateWorld($"Client {i + 1}", isHost: false);
            firstClientLog ??= world.Log.Capture();
            manager.NetworkAddress = address;
            WaitUntilAvailable(world, transport);
            manager.StartClient();
            clients.Add(new Client(world, manager, transport));
        }

        var watch = Stopwatch.StartNew();
        while (!clients.All(c => c.World.FindObjectsOfType<BenchMover>().Length == objectCount))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException($"The clients did not receive every object within 30 s: they hold {string.Join(", ", clients.Select(c => c.World.FindObjectsOfType<BenchMover>().Length))} of {objectCount}; connected: {string.Join(", ", clients.Select(c => c.Manager.IsNetworkActive))}; the first client logged: {string.Join(" / ", firstClientLog!.Entries.Select(e => e.Message))}; its relay transport's last error: {(clients[0].Transport as RelayTransport)?.LastError}; the host: {string.Join(" / ", hostLog!.Entries.Where(e => !e.Message.StartsWith("Client connected", StringComparison.Ordinal)).Take(12).Select(e => e.Message))}");
            }

            StepHost();
            StepClients();
            if (link != ReplicationLink.Memory)
            {
                Thread.Sleep(1);
            }
        }

        foreach (var client in clients)
        {
            client.Probe = client.World.FindObjectsOfType<BenchMover>().Single(m => m.NetId == hostProbe.NetId);
        }
    }

    public World Host { get; }

    /// <summary>Whether the games meet through a relay.</summary>
    public bool IsRelay => link is ReplicationLink.RelayUdp or ReplicationLink.RelayWebSocket;

    public NetworkManager HostManager { get; }

    public Transport HostTransport { get; }

    public IReadOnlyList<World> ClientWorlds => clients.Select(c => c.World).ToArray();

    /// <summary>How long the probe's changes take to reach the clients.</summary>
    public SnapshotDelay Delay { get; } = new(BenchMover.AmmoPeriod);

    /// <summary>The server's view of each remote client.</summary>
    public NetworkConnectionToClient[] RemoteConnections()
    {
        using (Host.Enter())
        {
            // Connection 0 is left out. The result is a copy, so MeasureInto can pair counts taken
            // before and after a slice by index, whatever happens to the live collection.
            return NetworkServer.Connections.Values.Where(c => c.ConnectionId != 0).ToArray();
        }
    }

    /// <summary>
    /// What each client's socket has carried so far: datagrams received are the host's (or the
    /// relay's) to it, datagrams sent its own to the host. Null on links that have no UDP socket
    /// of their own to count (memory, WebSocket).
    /// </summary>
    public WireCounts?[] ClientWire() => clients.Select(c => c.Transport switch
    {
        LiteNetTransport socket => socket.ClientWire,
        RelayTransport when c.World.FindObjectsOfType<RelayClientComponent>().FirstOrDefault()?.Client.Connection is LiteNetConnection connection => connection.Wire,
        _ => (WireCounts?)null,
    }).ToArray();

    /// <summary>One frame of the host world.</summary>
    public void StepHost()
    {
        Host.Step(FrameTime);
        // Reported after the step, so Delay receives the value this frame produced before any
        // client can show it.
        Delay.HostFrame(hostProbe.Ammo);
    }

    /// <summary>One frame of every client world, then the shared clock moves on.</summary>
    public void StepClients()
    {
        foreach (var client in clients)
        {
            client.World.Step(FrameTime);
            // Tests for a difference, not for growth, so a counter that starts over is still
            // noticed. A client showing 5, 5, 7 on three frames reports 5 and 7: repeats are
            // dropped and skipped values are not made up.
            if (client.Probe is { } probe && probe.Ammo != client.LastSeen)
            {
                client.LastSeen = probe.Ammo;
                Delay.ClientSaw(probe.Ammo);
            }
        }

        // Comes last, so that the host frame and the client frames of one round run at the same
        // time.
        now += FrameTime;
    }

    public void Dispose()
    {
        // Clients go first, then the host, and the relay only when no game uses it any longer; on
        // the other links it is null and skipped.
        foreach (var client in clients)
        {
            Shut(client.World, client.Manager, client.Transport);
        }

        Shut(Host, HostManager, HostTransport);
        relay?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>A client on the WebSocket path connects in the background: its frames run until its relay link is up and authenticated.</summary>
    private void WaitUntilAvailable(World world, Transport transport)
    {
        if (transport is not RelayTransport relayTransport)
        {
            return;
        }

        var watch = Stopwatch.StartNew();
        while (!(relayTransport.Available() && relayTransport.isAuthenticated))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15))
            {
                throw new TimeoutException($"{world.Name} did not reach the relay within 15 s.");
            }

            // Steps this world alone and leaves the shared clock where it is, since only
            // StepClients moves it. The 15 s limit above therefore has to be measured in real
            // time.
            world.Step(FrameTime);
            Thread.Sleep(1);
        }
    }

    /// <summary>A host through the relay runs its frames until the relay has confirmed its room, which it waits for frame by frame.</summary>
    private void WaitUntilHosting()
    {
        if (HostTransport is not RelayTransport relayTransport)
        {
            return;
        }

        var watch = Stopwatch.StartNew();
        while (HostManager.IsNetworkActive && !relayTransport.isConnected)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15))
            {
                throw new TimeoutException("The relay did not confirm the host's room within 15 s.");
            }

            Host.Step(FrameTime);
            Thread.Sleep(1);
        }
    }

    private static void Shut(World world, NetworkManager manager, Transport transport)
    {
        using (world.Enter())
        {
            // The transport sits on the same game object as the manager, so it is passed in
            // separately and can still be shut down after the object is destroyed.
            world.DestroyImmediate(manager.GameObject);
            transport.Shutdown();
        }
    }

    private (World, NetworkManager, Transport) CreateWorld(string name, bool isHost)
    {
        var world = new World(name, randomSeed: 1234);
        world.Time.RealtimeSource = () => now;
        using (world.Enter())
        using (world.BeginConstruction())
        {
            // Built in one construction scope, so that every setting is in place before the components wake.
            var root = new GameObject(world, "Network");
            Transport transport;
            if (link == ReplicationLink.Udp)
            {
                var socket = root.AddComponent<LiteNetTransport>();
                socket.Port = 0;

                // Every client of this run comes from the loopback address.
                socket.MaxConnectionsPerAddress = 0;
                transport = socket;
            }
            else if (IsRelay)
            {
                root.AddComponent<RelayClientComponent>();
                var relayTransport = root.AddComponent<RelayTransport>();
                relayTransport.relayIP = "127.0.0.1";
                relayTransport.relayPort = (ushort)relay!.Port;
                relayTransport.relayPassword = RelayPassword;
                relayTransport.maxServerPlayers = 64;
                relayTransport.useWebsockets = !isHost && link == ReplicationLink.RelayWebSocket;
                transport = relayTransport;
            }
            else
            {
                var memory = root.AddComponent<MemoryTransport>();
                memory.ServerName = memoryName;
                transport = memory;
            }

            var manager = root.AddComponent<NetworkManager>();
            manager.AutoCreatePlayer = false;
            manager.MaxConnections = 64;
            manager.SpawnTemplates.Add(BenchMover.Template);
            return (world, manager, transport);
        }
    }

    private sealed class Client(World world, NetworkManager manager, Transport transport)
    {
        public World World { get; } = world;

        public NetworkManager Manager { get; } = manager;

        public Transport Transport { get; } = transport;

        public BenchMover? Probe { get; set; }

        /// <summary>
        /// Starts at -1 so that a first counter value of 0 already counts as a change.
        /// </summary>
        public int LastSeen { get; set; } = -1;
    }
}
