using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Frontend;
using Zentari.Game.Lobby;
using Zentari.Game.Match;
using Zentari.Game.Scenes;
using Zentari.Networking;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// The real game in one process: a host world with its bots and client worlds played by the
/// autopilot, linked in memory through a link with delay, jitter and loss, stepped in turn at
/// 60 frames a second on one clock, so that every figure compares the worlds at the same moment.
/// </summary>
internal sealed class LinkRig : IDisposable
{
    public const double FrameTime = 1.0 / 60;

    private static int counter;
    private readonly List<Peer> clients = [];
    private readonly float maxRewind;
    private double now = 1;

    public LinkRig(LinkConditions link, bool repeats, int clientCount, float matchSeconds, int seed, float maxRewind = Tuning.MaxRewind)
    {
        this.maxRewind = maxRewind;
        var name = $"link-bench-{Interlocked.Increment(ref counter)}";
        Host = CreatePeer("Host", name, link, repeats, matchSeconds, seed);
        using (Host.World.Enter())
        {
            Host.Manager.StartHost();
        }

        for (var i = 0; i < clientCount; i++)
        {
            var client = CreatePeer($"Client {i + 1}", name, link, repeats, matchSeconds, seed + 17 + i);
            using (client.World.Enter())
            {
                client.World.Scenes.LoadScene(GameScenes.Start);
                client.Manager.NetworkAddress = name;
                client.Manager.StartClient();
                using (client.World.BeginConstruction())
                {
                    var pilot = new GameObject("Autopilot");
                    pilot.AddComponent<Autopilot>();
                    Component.DontDestroyOnLoad(pilot);
                }
            }

            clients.Add(client);
        }
    }

    public Peer Host { get; }

    public IReadOnlyList<Peer> Clients => clients;

    public double Now => now;

    /// <summary>Run after the host's frame, before the clients' (the clients still show the last frame).</summary>
    public Action? AfterHostFrame { get; set; }

    /// <summary>When set, each host frame's machine time (seconds) and bytes allocated on this thread are added.</summary>
    public List<(double Seconds, long Bytes)>? HostFrames { get; set; }

    /// <summary>One frame of every world, host first, then the shared clock moves on.</summary>
    public void Step()
    {
        if (HostFrames is { } frames)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            Host.World.Step((float)FrameTime);
            frames.Add((Stopwatch.GetElapsedTime(started).TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - bytes));
        }
        else
        {
            Host.World.Step((float)FrameTime);
        }

        Host.Recorder.AfterFrame();
        AfterHostFrame?.Invoke();
        foreach (var client in clients)
        {
            client.World.Step((float)FrameTime);
            client.Recorder.AfterFrame();
        }

        now += FrameTime;
    }

    public void Dispose()
    {
        foreach (var client in clients)
        {
            using (client.World.Enter())
            {
                client.Manager.StopClient();
            }
        }

        using (Host.World.Enter())
        {
            Host.Manager.StopHost();
        }
    }

    private Peer CreatePeer(string label, string memoryName, LinkConditions link, bool repeats, float matchSeconds, int seed)
    {
        var world = new World(label, randomSeed: seed);
        world.Time.RealtimeSource = () => now;
        var manager = GameSetup.Install(world, new GameConfig
        {
            MatchSeconds = matchSeconds,
            MaxRewind = maxRewind,
            CreateTransport = holder =>
            {
                var transport = holder.AddComponent<MemoryTransport>();
                transport.ServerName = memoryName;
                transport.Latency = link.OneWay;
                transport.Jitter = link.Jitter;
                transport.LossProbability = link.Loss;
                transport.ReliableResendDelay = link.Loss > 0 ? link.ResendDelay(tuned: repeats) : 0;
                transport.RandomSeed = seed;
                return transport;
            },
        });
        manager.RepeatReliableMessages = repeats;
        using (world.Enter())
        {
            Menu.playerName = label.Replace(" ", string.Empty, StringComparison.Ordinal).ToLower(CultureInfo.InvariantCulture);
        }

        return new Peer(world, manager, new LinkRecorder(world, () => now));
    }

    internal sealed record Peer(World World, ZentariNetworkManager Manager, LinkRecorder Recorder)
    {
        /// <summary>
        /// Evaluates the delegate with this peer's world entered, and leaves the world again even
        /// if the delegate throws.
        /// </summary>
        public T Run<T>(Func<T> read)
        {
            using (World.Enter())
            {
                return read();
            }
        }

        public Dictionary<uint, Vector2> Bots => Recorder.BotPositions;
    }
}
