using Zentari.Engine;

namespace Zentari.Networking.Tests.Support;

public enum LinkKind
{
    Memory,
    Udp,
}

/// <summary>One world with its network manager.</summary>
public sealed class Peer(World world, RecordingManager manager, Transport transport) : IWorldHolder
{
    public World World { get; } = world;

    public RecordingManager Manager { get; } = manager;

    public Transport Transport { get; } = transport;

    public LogCapture Log { get; } = world.Log.Capture();

    /// <summary>This world's copy of every test player, by network id.</summary>
    public Dictionary<uint, TestPlayer> Players() =>
        World.FindObjectsOfType<TestPlayer>().Where(p => p.NetId != 0).ToDictionary(p => p.NetId);

    public TestPlayer? LocalPlayer() => World.Run(() => NetworkClient.LocalPlayer?.GetComponent<TestPlayer>());

    public IEnumerable<string> Warnings => Log.Messages(LogSeverity.Warning);

    public IEnumerable<string> Errors => Log.Messages(LogSeverity.Error);
}

/// <summary>
/// A host world and client worlds in one process, stepped in turn on one manual clock, linked
/// in memory or over UDP on loopback.
/// </summary>
public sealed class NetworkHarness : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public const string OfflineScene = "Offline";
    public const string OnlineScene = "Arena";

    private static int counter;
    private readonly List<Peer> peers = [];
    private readonly string memoryName = $"harness-{Interlocked.Increment(ref counter)}";
    private readonly string connectionKey = $"zentari-test/{Guid.NewGuid():N}";
    private readonly WorldStepper stepper;
    private int udpPort;

    public NetworkHarness(LinkKind kind = LinkKind.Memory, double latency = 0, Action<Peer>? configure = null)
    {
        stepper = new WorldStepper(() => peers.Select(p => p.World), FrameTime, afterFrame: frame => Now += frame);
        Kind = kind;
        Latency = latency;
        Configure = configure;
        Host = CreatePeer("Host");
    }

    public LinkKind Kind { get; }

    /// <summary>What a client connects to once the host runs.</summary>
    public string Address => Kind == LinkKind.Memory ? memoryName : $"127.0.0.1:{udpPort}";

    public double Latency { get; }

    /// <summary>The shared clock every world reads as its real time.</summary>
    public double Now { get; private set; } = 1;

    public Peer Host { get; }

    public List<Peer> Clients { get; } = [];

    /// <summary>Called on every new world before its manager starts.</summary>
    public Action<Peer>? Configure { get; }

    public void StartHost()
    {
        Host.Manager.StartHost();
        if (Kind == LinkKind.Udp)
        {
            udpPort = ((LiteNetTransport)Host.Transport).ServerPort;
        }
    }

    public Peer AddClient(bool connect = true)
    {
        var peer = CreatePeer($"Client {Clients.Count + 1}");
        Clients.Add(peer);
        if (connect)
        {
            peer.Manager.NetworkAddress = Address;
            peer.Manager.StartClient();
        }

        return peer;
    }

    /// <summary>A peer that sends raw bytes through its own transport, connected to the host.</summary>
    public RawClient AddRawClient()
    {
        var peer = CreatePeer($"Raw client {peers.Count}");
        var raw = new RawClient(this, peer, Address);
        raw.Connect();
        return raw;
    }

    /// <summary>Starts a host and connects clients until each has its player object.</summary>
    public void StartWithClients(int count)
    {
        StartHost();
        for (var i = 0; i < count; i++)
        {
            AddClient();
        }

        StepUntil(AllPlayersEverywhere, "every peer holds every player");
    }

    public bool AllPlayersEverywhere()
    {
        var expected = 1 + Clients.Count(c => c.Manager.IsNetworkActive);
        return peers.Where(p => p.Manager.IsNetworkActive).All(p => p.Players().Count == expected && p.LocalPlayer() is not null);
    }

    /// <summary>One frame of every world, then the clock moves on.</summary>
    public void Step(int frames = 1) => stepper.Step(frames);

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime));

    /// <summary>
    /// Steps until the condition holds; fails the test after <paramref name="maxFrames"/> frames,
    /// over UDP not before 20 s of real time either (the sockets' threads need it).
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 600)
    {
        var limit = Kind == LinkKind.Udp ? new StepLimit(maxFrames, TimeSpan.FromSeconds(20)) : StepLimit.OfFrames(maxFrames);
        stepper.StepUntil(condition, limit, what, Describe, Kind == LinkKind.Udp ? () => Thread.Sleep(1) : null);
    }

    /// <summary>Each world's view, for a failure message.</summary>
    public string Describe() => string.Join("; ", peers.Select(p =>
        $"{p.World.Name}: {p.Manager.Mode}, players [{string.Join(",", p.Players().Keys.Order())}], local {p.LocalPlayer()?.NetId.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}, "
        + $"connections [{p.Run(() => string.Join(",", NetworkServer.Connections.Values.Select(c => $"{c.ConnectionId}{(c.IsReady ? " ready" : string.Empty)}")))}], "
        + $"client connected {p.Run(() => NetworkClient.IsConnected)} ready {p.Run(() => NetworkClient.Ready)}, log [{string.Join(" | ", p.Log.Entries.Select(e => e.Message))}]"));

    public void Dispose()
    {
        foreach (var peer in peers)
        {
            peer.Log.Dispose();
            peer.Run(() =>
            {
                if (peer.Manager.IsAlive())
                {
                    peer.World.DestroyImmediate(peer.Manager.GameObject);
                }

                peer.Transport.Shutdown();
            });
        }
    }

    private Peer CreatePeer(string name)
    {
        var world = new World(name, randomSeed: 1234 + peers.Count);
        world.Time.RealtimeSource = () => Now;
        using (world.Enter())
        {
            world.Scenes.Register(OfflineScene, static _ => { });
            world.Scenes.Register(OnlineScene, static w => new GameObject(w, "Arena floor"));
            world.Scenes.LoadScene(OfflineScene);
            var root = new GameObject(world, "Network");
            Transport transport;
            if (Kind == LinkKind.Memory)
            {
                var memory = root.AddComponent<MemoryTransport>();
                memory.ServerName = memoryName;
                memory.Latency = Latency;
                transport = memory;
            }
            else
            {
                var udp = root.AddComponent<LiteNetTransport>();
                udp.Port = 0;

                // A key of its own keeps this harness's clients off the hosts of tests (and test runs) alongside.
                udp.ConnectionKey = connectionKey;
                transport = udp;
            }

            var manager = root.AddComponent<RecordingManager>();
            manager.PlayerTemplate = TestTemplates.Player;
            manager.SpawnTemplates.Add(TestTemplates.Crate);
            manager.SpawnTemplates.Add(TestTemplates.PlainCrate);
            manager.OfflineScene = OfflineScene;
            manager.OnlineScene = OnlineScene;
            var peer = new Peer(world, manager, transport);
            peers.Add(peer);
            Configure?.Invoke(peer);
            return peer;
        }
    }
}
