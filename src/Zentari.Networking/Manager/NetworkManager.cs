using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// Starts and stops the server, the client or both (host), switches between the offline and the
/// online scene, creates each client's player object and hands out start positions. One per
/// world; game code derives from it to react to the network events.
/// </summary>
public partial class NetworkManager : Component
{
    /// <summary>Address the client connects to (a host name, an address, or what the transport understands).</summary>
    public string NetworkAddress { get; set; } = "localhost";

    /// <summary>The transport; when not set, the transport on the same object.</summary>
    public Transport? Transport { get; set; }

    /// <summary>Template of each client's player object.</summary>
    public Template? PlayerTemplate { get; set; }

    /// <summary>Other templates the server may spawn.</summary>
    public List<Template> SpawnTemplates { get; set; } = [];

    /// <summary>Scene loaded when a mode stops; null keeps the active scene.</summary>
    public string? OfflineScene { get; set; }

    /// <summary>Scene loaded when a server starts, and on clients when the server names it.</summary>
    public string? OnlineScene { get; set; }

    /// <summary>How start positions are handed out.</summary>
    public PlayerSpawnMethod PlayerSpawnMethod { get; set; } = PlayerSpawnMethod.Random;

    /// <summary>Remote connections accepted at most; further ones are closed at once.</summary>
    public int MaxConnections { get; set; } = 100;

    /// <summary>
    /// Seconds a remote connection may take to become a player (a client says it is ready and
    /// asks for its player within a few frames of connecting; with <see cref="AutoCreatePlayer"/>
    /// off, saying it is ready is enough); one that takes longer is closed, so that idle
    /// connections cannot hold the server's places. 0 or less: no limit.
    /// </summary>
    public float ReadyTimeout { get; set; } = 5f;

    /// <summary>Ask the server for a player object as soon as the client is connected.</summary>
    public bool AutoCreatePlayer { get; set; } = true;

    /// <summary>Change sets and transform passes per second at most.</summary>
    public int SendRate { get; set; } = 60;

    /// <summary>
    /// Send each reliable message again inside the unreliable packets of the next few send
    /// passes, so that a lost packet costs about one pass instead of the transport's resend delay.
    /// </summary>
    public bool RepeatReliableMessages { get; set; } = true;

    /// <summary>
    /// Poses in their short form (positions in 1/256 unit, rotations in 1/65536 turn, time in
    /// milliseconds): a client says it reads them, and a server sends them to the clients that said so.
    /// Off, the peer behaves as a build without them did.
    /// </summary>
    public bool CompactPoses { get; set; } = true;

    /// <summary>Keep the manager's object across scene loads.</summary>
    public bool SurvivesSceneLoads { get; set; } = true;

    private NetworkContext? context;

    /// <summary>The network manager of the current world.</summary>
    public static NetworkManager? Singleton
    {
        get
        {
            var manager = NetworkContext.Current?.Manager;
            return manager.IsAlive() ? manager : null;
        }
    }

    /// <summary>What is running now.</summary>
    public NetworkManagerMode Mode { get; private set; }

    /// <summary>Why the last start of a server or host failed (the transport's reason), or null when it started.</summary>
    public string? StartFailure { get; private set; }

    /// <summary>Whether a server, a client or a host runs (<see cref="Mode"/> is not <see cref="NetworkManagerMode.Offline"/>).</summary>
    public bool IsNetworkActive => Mode != NetworkManagerMode.Offline;

    /// <summary>The start positions registered in this world, in registration order; <see cref="RegisterStartPosition"/> and <see cref="UnRegisterStartPosition"/> change them.</summary>
    public IReadOnlyList<Transform> startPositions => Context.StartPositions.Items;

    internal NetworkContext Context => context ??= NetworkContext.Of(World);

    /// <summary>Registers a start position (normally done by <see cref="NetworkStartPosition"/>).</summary>
    public void RegisterStartPosition(Transform start)
    {
        ArgumentNullException.ThrowIfNull(start);
        Context.StartPositions.Register(start);
    }

    /// <summary>Withdraws a start position; one that is not registered is ignored.</summary>
    public void UnRegisterStartPosition(Transform start)
    {
        ArgumentNullException.ThrowIfNull(start);
        Context.StartPositions.Unregister(start);
    }

    /// <summary>The next start position (at random or in turn), or null when none is registered.</summary>
    public Transform? GetStartPosition() => Context.StartPositions.Next(PlayerSpawnMethod, World.Random);

    /// <summary>Where <see cref="OnServerAddPlayer"/> creates a new player object; by default the next start position.</summary>
    protected virtual Transform? StartPositionForNewPlayer() => GetStartPosition();

    /// <summary>Loads the online scene, starts the server, spawns the scene's objects, then connects the host's own client in memory.</summary>
    public void StartHost()
    {
        using var scope = World.Enter();
        if (!CanStart("host"))
        {
            return;
        }

        Mode = NetworkManagerMode.Host;
        if (!StartServerSide(forHost: true))
        {
            Mode = NetworkManagerMode.Offline;
            return;
        }

        Guard(OnStartHost, nameof(OnStartHost));
        Context.Client.StartLocal(this);
        Guard(OnStartClient, nameof(OnStartClient));
        Context.Server.ConnectLocalClient(Context.Client);
    }

    /// <summary>Loads the online scene, starts the server and spawns the scene's objects.</summary>
    public void StartServer()
    {
        using var scope = World.Enter();
        if (!CanStart("server"))
        {
            return;
        }

        Mode = NetworkManagerMode.ServerOnly;
        if (!StartServerSide())
        {
            Mode = NetworkManagerMode.Offline;
        }
    }

    /// <summary>Connects to <see cref="NetworkAddress"/>; the online scene is loaded when the server names it.</summary>
    public void StartClient()
    {
        using var scope = World.Enter();
        if (!CanStart("client"))
        {
            return;
        }

        Mode = NetworkManagerMode.ClientOnly;
        RegisterTemplates();
        Context.Client.Connect(Transport!, NetworkAddress, this);
        Guard(OnStartClient, nameof(OnStartClient));
    }

    /// <summary>Stops the host's client side, then its server side, then loads the offline scene.</summary>
    public void StopHost()
    {
        using var scope = World.Enter();
        if (Mode != NetworkManagerMode.Host)
        {
            World.Log.Warning($"StopHost called while the network manager is {Mode}; nothing to stop.");
            return;
        }

        Guard(OnStopHost, nameof(OnStopHost));
        StopClientSide();
        StopServerSide();
        Mode = NetworkManagerMode.Offline;
        LoadOfflineScene();
    }

    /// <summary>Stops the server (the whole host in host mode) and loads the offline scene.</summary>
    public void StopServer()
    {
        using var scope = World.Enter();
        if (Mode == NetworkManagerMode.Host)
        {
            StopHost();
            return;
        }

        if (Mode != NetworkManagerMode.ServerOnly)
        {
            World.Log.Warning($"StopServer called while the network manager is {Mode}; nothing to stop.");
            return;
        }

        StopServerSide();
        Mode = NetworkManagerMode.Offline;
        LoadOfflineScene();
    }

    /// <summary>
    /// Stops whatever runs (host, server or client), as a program does before it ends: the other
    /// side learns it at once instead of after its time-out.
    /// </summary>
    public void Shutdown()
    {
        switch (Mode)
        {
            case NetworkManagerMode.Host:
                StopHost();
                break;
            case NetworkManagerMode.ServerOnly:
                StopServer();
                break;
            case NetworkManagerMode.ClientOnly:
                StopClient();
                break;
        }
    }

    /// <summary>Stops the client; a client-only run then loads the offline scene, a host keeps serving.</summary>
    public void StopClient()
    {
        using var scope = World.Enter();
        if (Mode == NetworkManagerMode.Host)
        {
            StopClientSide();
            Mode = NetworkManagerMode.ServerOnly;
            return;
        }

        if (Mode != NetworkManagerMode.ClientOnly)
        {
            return;
        }

        StopClientSide();
        Mode = NetworkManagerMode.Offline;
        LoadOfflineScene();
    }

    /// <summary>Becomes the world's manager (a second manager removes its own object with a warning), keeps its object across scene loads when <see cref="SurvivesSceneLoads"/> is set, and finds the transport on its object when none is set.</summary>
    protected override void Awake()
    {
        var ctx = Context;
        if (ctx.Manager.IsAlive() && !ReferenceEquals(ctx.Manager, this))
        {
            World.Log.Warning($"A second network manager on '{GameObject.Name}' was removed; '{ctx.Manager!.GameObject.Name}' stays.");
            Destroy(GameObject);
            return;
        }

        ctx.Manager = this;
        if (SurvivesSceneLoads)
        {
            DontDestroyOnLoad(GameObject);
        }

        Transport ??= GetComponent<Transport>();
        base.Awake();
    }

    /// <summary>Stops whatever runs (client side first), without loading the offline scene, and stops being the world's manager.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Context.Manager, this))
        {
            switch (Mode)
            {
                case NetworkManagerMode.Host:
                    StopClientSide();
                    StopServerSide();
                    break;
                case NetworkManagerMode.ServerOnly:
                    StopServerSide();
                    break;
                case NetworkManagerMode.ClientOnly:
                    StopClientSide();
                    break;
            }

            Mode = NetworkManagerMode.Offline;
            Context.Manager = null;
        }

        base.OnDestroy();
    }

    private bool CanStart(string what)
    {
        if (IsNetworkActive)
        {
            World.Log.Warning($"Cannot start the {what}: the network manager is already running as {Mode}.");
            return false;
        }

        Transport ??= GetComponent<Transport>();
        if (Transport is null)
        {
            World.Log.Error($"Cannot start the {what}: the network manager has no transport.");
            return false;
        }

        if (!Transport.Available())
        {
            World.Log.Error($"Cannot start the {what}: the transport {Transport.GetType().Name} is not available on this machine.");
            return false;
        }

        return true;
    }

    private bool StartServerSide(bool forHost = false)
    {
        StartFailure = null;
        RegisterTemplates();
        LoadOnlineScene();
        if (!Context.Server.Start(Transport!, this, forHost))
        {
            // Nothing runs, so nothing of the online scene may stay on screen.
            StartFailure ??= $"{Transport!.GetType().Name} did not start";
            LoadOfflineScene();
            return false;
        }

        Guard(OnStartServer, nameof(OnStartServer));
        Context.Server.SpawnSceneObjects();
        return true;
    }

    private void StopServerSide()
    {
        if (!Context.Server.Active)
        {
            return;
        }

        Context.Server.Stop();
        Guard(OnStopServer, nameof(OnStopServer));
    }

    private void StopClientSide()
    {
        if (!Context.Client.Active)
        {
            return;
        }

        Context.Client.Stop();
        Guard(OnStopClient, nameof(OnStopClient));
    }

    private void RegisterTemplates()
    {
        if (PlayerTemplate is not null)
        {
            Context.Templates.Register(PlayerTemplate);
        }

        foreach (var template in SpawnTemplates)
        {
            Context.Templates.Register(template);
        }
    }

    private void LoadOnlineScene()
    {
        if (!string.IsNullOrEmpty(OnlineScene) && World.Scenes.ActiveScene != OnlineScene)
        {
            Context.LoadScene(OnlineScene);
        }
    }

    private void LoadOfflineScene()
    {
        if (!string.IsNullOrEmpty(OfflineScene) && World.Scenes.ActiveScene != OfflineScene)
        {
            Context.LoadScene(OfflineScene);
        }
    }
}
