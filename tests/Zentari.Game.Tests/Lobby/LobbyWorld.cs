using Zentari.Engine;
using Zentari.Game.Lobby;
using Zentari.Game.Match;
using Zentari.Game.Relay;
using Zentari.Game.Scenes;
using Zentari.Networking;
using Zentari.RelayServer;

namespace Zentari.Game.Tests.Lobby;

/// <summary>
/// One game with its lobby online: the whole game installed, LAN play in memory, the relay
/// transport reaching whatever the game-info URL names. Stepped in frames of 1/60 s with the
/// network left a moment between them, so real sockets have time to answer.
/// </summary>
internal sealed class LobbyWorld : IWorldHolder
{
    public const float Frame = 1f / 60f;

    /// <summary>Where a file host serves the game-info document; the id follows it.</summary>
    public const string DocumentPath = "/uc?export=download&id=";

    private readonly WorldStepper stepper;

    public LobbyWorld(string name, string startUrl, string id = "", Func<string, Task>? prepare = null, bool webSockets = false, Func<GameObject, Transport>? direct = null)
    {
        World = new World(name, randomSeed: 7);
        stepper = new WorldStepper(() => [World], Frame, afterFrame: WorldStepper.RealTimeBetweenFrames);
        Lines = World.Log.Capture();
        Host = new HeadlessHost(World);
        Manager = GameSetup.Install(World, new GameConfig
        {
            CreateTransport = holder =>
            {
                var transport = holder.AddComponent<MemoryTransport>();
                transport.ServerName = $"lan-{Guid.NewGuid():N}";
                return transport;
            },
            Online = new OnlineConfig { StartUrl = startUrl, Id = id, PrepareDownload = prepare, UseWebSockets = webSockets, CreateDirectTransport = direct },
        });
        using (World.Enter())
        {
            World.Scenes.LoadScene(GameScenes.Start);
        }
    }

    public World World { get; }

    public LogCapture Lines { get; }

    public HeadlessHost Host { get; }

    public ZentariNetworkManager Manager { get; }

    public ListServer Lobby => Manager.listServer!;

    public TextDownloader Downloader => Lobby.textDownloader!;

    public RelayTransport Transport => Lobby.relayTransport!;

    /// <summary>A relay in this process with a game-info document; its <c>StartUrl</c> is where games download it.</summary>
    public static async Task<RelayServerHost> StartRelayAsync(string password = "lobby-secret", string? news = "Welcome to Zentari", int port = 0, Action<RelayServerOptions>? configure = null)
    {
        var options = new RelayServerOptions
        {
            BindAddress = "127.0.0.1",
            Port = port,
            Password = password,
            GameInfo = new GameInfoDocument { RelayIp = "127.0.0.1", Password = password, News = news },

            // A busy machine may not step a world for seconds; the relay's own tests check its time-out.
            AuthenticationTimeoutSeconds = 30,
        };
        configure?.Invoke(options);
        var relay = new RelayServerHost(options);
        await relay.StartAsync();
        return relay;
    }

    public static string StartUrlOf(RelayServerHost relay) => $"http://127.0.0.1:{relay.Port}/uc?export=download&id=";

    public void Step(int frames = 1) => stepper.Step(frames);

    /// <summary>Steps until <paramref name="condition"/> holds; false when it does not within <paramref name="realSeconds"/> of wall-clock time.</summary>
    public bool StepUntil(Func<bool> condition, double realSeconds = 15) =>
        stepper.TryStepUntil(() => World.Run(condition), StepLimit.OfRealTime(TimeSpan.FromSeconds(realSeconds)));

    public bool WaitUntilReady(double realSeconds = 15) => StepUntil(() => Lobby.IsReady, realSeconds);

    /// <summary>Steps <paramref name="games"/> in turn until <paramref name="condition"/> holds; false when it does not within <paramref name="realSeconds"/> of wall-clock time.</summary>
    public static bool StepAll(IReadOnlyList<LobbyWorld> games, Func<bool> condition, double realSeconds = 20) =>
        new WorldStepper(() => games.Select(g => g.World), Frame, afterFrame: WorldStepper.RealTimeBetweenFrames)
            .TryStepUntil(condition, StepLimit.OfRealTime(TimeSpan.FromSeconds(realSeconds)));

    public string Output() => string.Join("\n", Lines.Entries.Select(e => $"{e.Level} {e.Message}"));
}
