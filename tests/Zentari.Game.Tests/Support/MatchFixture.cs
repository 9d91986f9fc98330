using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Frontend;
using Zentari.Game.Hud;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Tests.Support;

/// <summary>
/// A host and some clients, each its own world with the same small game scene, linked by
/// memory transports and stepped in turn on one shared manual clock.
/// </summary>
internal sealed class MatchFixture : IDisposable
{
    public const string SceneName = "test-game";
    public const float FrameTime = 1f / 60f;

    /// <summary>Start positions of the arena, handed out in turn.</summary>
    public static readonly Vector3[] StartPositions =
    [
        new(-6, -6, 0), new(6, -6, 0), new(-6, 6, 0), new(6, 6, 0),
    ];

    private readonly string serverName = "game-test-" + Guid.NewGuid().ToString("N");
    private readonly IMatchNetwork? network;
    private readonly Action<MemoryTransport>? memoryLink;
    private readonly WorldStepper stepper;
    private readonly float maxMatchTime;
    private readonly bool bots;
    private double clock;

    /// <param name="network">How the peers reach each other; memory transports when null.</param>
    /// <param name="spawnProtection">Seconds of the players' spawn protection; none unless a test of it asks.</param>
    /// <param name="memoryLink">Sets each peer's memory transport up (delay, jitter, loss) where the network is memory.</param>
    public MatchFixture(int clients = 0, float maxMatchTime = 60f, bool bots = false, string hostName = "Host", IMatchNetwork? network = null, float spawnProtection = 0f, Action<MemoryTransport>? memoryLink = null)
    {
        this.network = network;
        this.memoryLink = memoryLink;
        this.maxMatchTime = maxMatchTime;
        this.bots = bots;
        stepper = new WorldStepper(() => All.Where(p => !Paused.Contains(p)).Select(p => p.World), FrameTime, beforeFrame: frame => clock += frame, afterFrame: _ => network?.BetweenFrames());
        Templates = new TestTemplates(spawnProtection);
        Host = NewPeer("host", maxMatchTime, bots, hostName);
        HostLog = Host.World.Log.Capture();
        using (Host.World.Enter())
        {
            Host.Manager.StartHost();
        }

        Step(3);
        for (var i = 0; i < clients; i++)
        {
            AddClient($"Client{i + 1}");
        }
    }

    public TestTemplates Templates { get; }

    /// <summary>Every line the host logs from its creation on.</summary>
    public LogCapture HostLog { get; }

    public Peer Host { get; }

    public List<Peer> Clients { get; } = [];

    /// <summary>
    /// Evaluated anew on each use with the host in front. The client list is read lazily, so adding
    /// a client while the clients are being stepped would break the enumeration.
    /// </summary>
    public IEnumerable<Peer> All => new[] { Host }.Concat(Clients);

    /// <summary>Peers that are no longer stepped, as a game that hangs or was killed: their links stay open and silent.</summary>
    public HashSet<Peer> Paused { get; } = [];

    /// <summary>Seconds on the shared clock.</summary>
    public double Now => clock;

    /// <summary>Joins one more client and steps until its player has been set up.</summary>
    /// <param name="beforeJoin">Runs in the new peer's world before it joins.</param>
    public Peer AddClient(string name, string? secretCode = null, string? outfit = null, Action<Peer>? beforeJoin = null)
    {
        // The same scene as the host's, so that a client that takes the room over runs the same match.
        var peer = NewPeer($"client{Clients.Count + 1}", maxMatchTime, bots, name);
        Clients.Add(peer);
        var setUp = false;
        using (peer.World.Enter())
        {
            // The server's set-up of the new player names it; until then it shows the default name.
            Player.OnJoin += player => setUp |= player.IsLocalPlayer;
            beforeJoin?.Invoke(peer);
            Menu.secretCode = secretCode ?? Menu.secretCode;
            Menu.outfit = outfit ?? Menu.outfit;
            peer.Manager.NetworkAddress = network?.AddressOf(Host) ?? serverName;
            peer.Manager.StartClient();
        }

        StepUntil(() => setUp && peer.LocalPlayer is { } local && Host.PlayerNamed(local.pName) is not null, 600);
        Step(3);
        return peer;
    }

    /// <summary>Steps every world once per frame, host first, for <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1, float frameTime = FrameTime) => stepper.Step(frames, frameTime);

    /// <summary>
    /// Steps only <paramref name="peer"/> while the shared clock runs on: for the others the
    /// network stalls, and what it sent arrives all at once when they step again.
    /// </summary>
    public void StepOnly(Peer peer, int frames = 1, float frameTime = FrameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            // The other worlds are not stepped, yet their real-time source reads this same clock,
            // so they find the whole gap elapsed when they continue.
            clock += frameTime;
            peer.World.Step(frameTime);
        }
    }

    public void StepSeconds(double seconds, float frameTime = FrameTime)
    {
        // The tiny allowance stops rounding in the summed clock from causing an extra frame. One
        // second at the default frame time takes 60 steps, and zero seconds takes none.
        var end = clock + seconds - 1e-9;
        while (clock < end)
        {
            Step(1, frameTime);
        }
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>, and
    /// over a real network not before as many seconds of wall-clock time have passed as those
    /// frames are of game time.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 1200) =>
        stepper.StepUntil(condition, LimitOf(maxFrames), "The condition", Describe);

    /// <summary>What each world holds and what the host logged, for a failure message.</summary>
    public string Describe() => string.Join("\n", All.Select(p =>
        $"{p.World.Name}: connected {p.Manager.IsNetworkActive}, players [{string.Join(", ", p.Players.Select(x => x.pName))}]"))
        + "\nhost log:\n  " + string.Join("\n  ", HostLog.Entries.TakeLast(40).Select(e => $"{e.Level} {e.Message}"));

    public void Dispose()
    {
        // Clients leave in reverse order of joining and the host goes last, so they disconnect
        // while it is still running. AsEnumerable selects the LINQ Reverse; the list's own Reverse
        // would reorder Clients in place and return nothing.
        foreach (var peer in Clients.AsEnumerable().Reverse().Append(Host))
        {
            using var scope = peer.World.Enter();
            // An InvalidOperationException from one peer is swallowed so that the remaining peers
            // are still stopped and the log capture is released.
            try
            {
                if (peer.Manager.IsNetworkActive)
                {
                    if (peer == Host)
                    {
                        peer.Manager.StopHost();
                    }
                    else
                    {
                        peer.Manager.StopClient();
                    }
                }
            }
            catch (InvalidOperationException)
            {
            }
        }

        HostLog.Dispose();
    }

    // Nothing paces the frames, so they run many times faster than real time, while what a real
    // network does (a relay's silence limit and sweeps, its sockets' round trips) takes wall-clock
    // time, more of it on a busy machine: a count of frames alone would assume the machine's speed.
    private StepLimit LimitOf(int maxFrames) =>
        network is null ? StepLimit.OfFrames(maxFrames) : new StepLimit(maxFrames, TimeSpan.FromSeconds(maxFrames * FrameTime));

    private Peer NewPeer(string worldName, float maxMatchTime, bool bots, string playerName)
    {
        var world = new World(worldName, randomSeed: 7) { };
        // The lambda reads the field at each call, so the world follows the clock as it advances
        // instead of keeping the value from its creation.
        world.Time.RealtimeSource = () => clock;
        // The builder must be registered before LoadScene asks for it by name. It captures this
        // peer's match time and bot choice.
        world.Scenes.Register(SceneName, w => BuildScene(w, maxMatchTime, bots));
        world.Scenes.LoadScene(SceneName);
        using (world.Enter())
        {
            Menu.playerName = playerName;
            Menu.outfit = "Chick";
        }

        var peer = new Peer(world);
        // The transport is created while the scene is built, so an external network can be
        // connected only after loading.
        network?.Connect(peer);
        return peer;
    }

    private void BuildScene(World world, float maxMatchTime, bool bots)
    {
        var camera = new GameObject(world, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.AddComponent<SmoothCamera2D>();
        camera.AddComponent<CameraShake>();

        var audio = new GameObject(world, "Audio");
        var audioManager = audio.AddComponent<AudioManager>();
        audioManager.musicAudioSource = audio.AddComponent<AudioSource>();
        audioManager.sounds = Templates.Sounds;

        var networking = new GameObject(world, "Network");
        Transport transport;
        if (network is null)
        {
            var memory = networking.AddComponent<MemoryTransport>();
            memory.ServerName = serverName;
            memory.Clock = () => clock;
            memoryLink?.Invoke(memory);
            transport = memory;
        }
        else
        {
            transport = network.CreateTransport(networking);
        }

        var manager = networking.AddComponent<NetworkManager>();
        manager.Transport = transport;
        manager.PlayerTemplate = Templates.Player;
        manager.SpawnTemplates = [.. Templates.All];
        manager.PlayerSpawnMethod = PlayerSpawnMethod.RoundRobin;

        for (var i = 0; i < StartPositions.Length; i++)
        {
            var start = new GameObject(world, $"Start {i}");
            start.Transform.Position = StartPositions[i];
            start.AddComponent<NetworkStartPosition>();
        }

        var match = new GameObject(world, "Game Manager");
        match.AddComponent<NetworkIdentity>().SceneId = "game-manager";
        var gameManager = match.AddComponent<GameManager>();
        gameManager.maxMatchTime = maxMatchTime;
        gameManager.botTemplate = bots ? Templates.Bot : null;

        BuildHud(world);
    }

    private static void BuildHud(World world)
    {
        var canvas = new GameObject(world, "HUD");
        canvas.AddComponent<Canvas>();
        var hud = canvas.AddComponent<OfflineGameplayDependencies>();
        hud.MainCanvas = canvas;
        hud.RespawningText = new GameObject(world, "Respawning", canvas.Transform).AddComponent<Label>();
        hud.RespawningText.GameObject.SetActive(false);
        hud.HealthBar = new GameObject(world, "Health", canvas.Transform).AddComponent<Slider>();
        // The range reaches below zero, so a value of 0 sits halfway along the bar and 100 fills
        // it.
        hud.HealthBar.MinValue = -100;
        hud.HealthBar.MaxValue = TestTemplates.MaxHealth;
        hud.MoveJoystick = new GameObject(world, "Move", canvas.Transform).AddComponent<Joystick>();
        hud.RotJoystick = new GameObject(world, "Aim", canvas.Transform).AddComponent<Joystick>();
        // The three windows are bare objects without components, enough for code that switches
        // them on and off.
        hud.settingsWindow = new GameObject(world, "Settings", canvas.Transform);
        hud.chatWindow = new GameObject(world, "Chat", canvas.Transform);
        hud.scoreWindow = new GameObject(world, "Scores", canvas.Transform);
        hud.musicSlider = new GameObject(world, "Music", canvas.Transform).AddComponent<Slider>();
        hud.sfxSlider = new GameObject(world, "Sfx", canvas.Transform).AddComponent<Slider>();
        hud.timeLeftText = new GameObject(world, "Time", canvas.Transform).AddComponent<Label>();
        hud.localPlayerScoreText = new GameObject(world, "Score", canvas.Transform).AddComponent<Label>();
    }

    /// <summary>One world of the match and quick ways into it.</summary>
    internal sealed class Peer(World world) : IWorldHolder
    {
        public World World { get; } = world;

        public NetworkManager Manager => World.FindObjectOfType<NetworkManager>()!;

        public OfflineGameplayDependencies Hud => World.FindObjectOfType<OfflineGameplayDependencies>()!;

        public GameManager GameManager => World.FindObjectOfType<GameManager>()!;

        public Player? LocalPlayer
        {
            get
            {
                using var scope = World.Enter();
                return Zentari.Game.Match.GameManager.localPlayer;
            }
        }

        public Player[] Players
        {
            get
            {
                using var scope = World.Enter();
                return Zentari.Game.Match.GameManager.GetAllPlayers();
            }
        }

        public Player? PlayerNamed(string? name) => Players.FirstOrDefault(p => p.pName == name);

        public Player Twin(Player other) => Players.Single(p => p.NetId == other.NetId);
    }
}
