using System.Diagnostics;
using System.Numerics;
using Zentari.Engine;
using Zentari.Networking;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// A host world and its remote client worlds in one process on one manual clock, linked in
/// memory or over UDP on loopback, with server-driven movers spawned on the host.
/// </summary>
internal sealed class ReplicationRig : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private static int counter;
    private readonly List<(World World, NetworkManager Manager, Transport Transport)> clients = [];
    private readonly string memoryName = $"replication-bench-{Interlocked.Increment(ref counter)}";
    private readonly bool udp;
    private double now = 1;

    public ReplicationRig(int clientCount, int objectCount, bool udp)
    {
        this.udp = udp;
        (Host, HostManager, HostTransport) = CreateWorld("Host");
        HostManager.StartHost();
        if (!HostManager.IsNetworkActive)
        {
            throw new InvalidOperationException("The host did not start.");
        }

        using (Host.Enter())
        {
            for (int i = 0; i < objectCount; i++)
            {
                GameObject mover = Host.Instantiate(BenchMover.Template, new Vector3(i, 0, 0));
                mover.GetComponent<BenchMover>()!.Phase = i * 0.3f;
                NetworkServer.Spawn(mover);
            }
        }

        string address = udp ? $"127.0.0.1:{((LiteNetTransport)HostTransport).ServerPort}" : memoryName;
        for (int i = 0; i < clientCount; i++)
        {
            (World world, NetworkManager manager, Transport transport) = CreateWorld($"Client {i + 1}");
            manager.networkAddress = address;
            manager.StartClient();
            clients.Add((world, manager, transport));
        }

        var watch = Stopwatch.StartNew();
        while (!clients.All(c => c.World.FindObjectsOfType<BenchMover>().Length == objectCount))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException("The clients did not receive every object within 20 s.");
            }

            StepHost();
            StepClients();
            if (udp)
            {
                Thread.Sleep(1);
            }
        }
    }

    public World Host { get; }

    public NetworkManager HostManager { get; }

    public Transport HostTransport { get; }

    public IReadOnlyList<World> ClientWorlds => clients.Select(c => c.World).ToArray();

    /// <summary>The server's view of each remote client.</summary>
    public NetworkConnectionToClient[] RemoteConnections()
    {
        using (Host.Enter())
        {
            return NetworkServer.Connections.Values.Where(c => c.ConnectionId != 0).ToArray();
        }
    }

    /// <summary>One frame of the host world.</summary>
    public void StepHost() => Host.Step(FrameTime);

    /// <summary>One frame of every client world, then the shared clock moves on.</summary>
    public void StepClients()
    {
        foreach ((World world, _, _) in clients)
        {
            world.Step(FrameTime);
        }

        now += FrameTime;
    }

    public void Dispose()
    {
        foreach ((World world, NetworkManager manager, Transport transport) in clients)
        {
            Shut(world, manager, transport);
        }

        Shut(Host, HostManager, HostTransport);
    }

    private static void Shut(World world, NetworkManager manager, Transport transport)
    {
        using (world.Enter())
        {
            world.DestroyImmediate(manager.GameObject);
            transport.Shutdown();
        }
    }

    private (World, NetworkManager, Transport) CreateWorld(string name)
    {
        var world = new World(name, randomSeed: 1234);
        world.Time.RealtimeSource = () => now;
        using (world.Enter())
        {
            var root = new GameObject(world, "Network");
            Transport transport;
            if (udp)
            {
                LiteNetTransport socket = root.AddComponent<LiteNetTransport>();
                socket.port = 0;
                transport = socket;
            }
            else
            {
                MemoryTransport memory = root.AddComponent<MemoryTransport>();
                memory.serverName = memoryName;
                transport = memory;
            }

            NetworkManager manager = root.AddComponent<NetworkManager>();
            manager.autoCreatePlayer = false;
            manager.spawnPrefabs.Add(BenchMover.Template);
            return (world, manager, transport);
        }
    }
}
