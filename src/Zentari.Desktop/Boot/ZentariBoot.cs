using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Hud;
using Zentari.Game.Lobby;
using Zentari.Game.Match;
using Zentari.Game.Scenes;
using Zentari.Networking;
using Zentari.Versioning;

namespace Zentari.Desktop;

/// <summary>
/// Boots the game: installs it into the world, then hosts (<c>--host</c>), joins
/// (<c>--connect</c>) or shows the lobby, whose game-info download connects to the relay (and
/// starts the relay of this computer when the default game info finds none) and, with
/// <c>--quick-play</c>, plays online at once. A headless run quits when its match is left.
/// </summary>
public sealed class ZentariBoot : IDisposable
{
    private static readonly TimeSpan RelayStopPatience = TimeSpan.FromSeconds(5);

    // How long the end of a run waits for its last words to the relay and its direct links.
    private static readonly TimeSpan LeavePatience = TimeSpan.FromSeconds(1);

    private EmbeddedRelay? embeddedRelay;

    /// <summary>The window's icon under the asset folder (also the icon of the Linux desktop entry).</summary>
    public const string IconAsset = "icon/zentari.png";

    /// <summary>Title of the window, with the version so that a screenshot or a bug report tells which build it was.</summary>
    public string Title => $"Zentari {ProductVersion.Text}";

    /// <summary>The game's network manager, once booted.</summary>
    public ZentariNetworkManager? Manager { get; private set; }

    /// <summary>What the matches of this run left for the report, once booted.</summary>
    public MatchRecorder? Recorder { get; private set; }

    /// <summary>Installs the game into the context's world and starts what the command line asks for: hosting, joining, or the lobby with its online start-up.</summary>
    public void Boot(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var world = context.World;
        var options = context.Options;
        var port = options.Port ?? Options.DefaultDirectPort;
        var online = !options.Host && options.ConnectTo is null;
        if (online)
        {
            embeddedRelay = new EmbeddedRelay(world.Log);
        }

        var config = new GameConfig
        {
            MatchSeconds = (float)(options.MatchTime ?? Tuning.MatchSeconds),
            CreateTransport = holder => AddUdpTransport(holder, port),
            DefaultJoinAddress = options.ConnectTo?.ToString() ?? LobbyLayout.DefaultJoinAddress,
            Online = online ? OnlineSettings(options, port, embeddedRelay!) : null,
        };

        Manager = GameSetup.Install(world, config);
        Recorder = MatchRecorder.Attach(world);
        Recorder.AddTo(context.Report);
        NetworkRecorder.Attach(world).AddTo(context.Report);
        if (context.HasWindow)
        {
            using (world.BeginConstruction())
            {
                OverlayLayout.BuildNetworkOverlay();
                OverlayLayout.BuildQuitConfirm();
            }
        }

        if (options.Autopilot)
        {
            using (world.BeginConstruction())
            {
                var pilot = new GameObject("Autopilot");
                pilot.AddComponent<Autopilot>().skill = options.AutopilotSkill;
                Component.DontDestroyOnLoad(pilot);
            }
        }

        using (world.BeginConstruction())
        {
            var session = new GameObject("Session");
            Component.DontDestroyOnLoad(session);
            if (!context.HasWindow)
            {
                var quit = session.AddComponent<QuitWhenLeft>();
                quit.Context = context;
                quit.Lobby = Manager.listServer;
                quit.HostChange = Manager.GetComponent<HostChange>();
                if (options.ConnectTo is { } joining)
                {
                    quit.ExpectConnection(joining.ToString());
                }
            }

            if (online && Manager.listServer is { } lobby)
            {
                var recorder = session.AddComponent<OnlineRecorder>();
                recorder.Transport = lobby.relayTransport;
                recorder.Embedded = embeddedRelay;
                recorder.Rejoins = () => Game.Match.RejoinTickets.Of(world).Rejoined;
                recorder.HostChange = Manager.GetComponent<HostChange>();
                recorder.AddTo(context.Report);
                if (options.QuickPlay || options.CreateRoom || options.JoinCode is not null)
                {
                    var quickPlay = session.AddComponent<QuickPlayOnce>();
                    quickPlay.Context = context;
                    quickPlay.Lobby = lobby;
                    quickPlay.Downloader = lobby.textDownloader;
                    RoomCommands.Apply(quickPlay, options);
                }
            }
        }

        var lan = Manager.GetComponent<LanLobby>();
        if (options.Host)
        {
            world.Log.Info(port == 0 ? "Hosting a match on any free UDP port" : $"Hosting a match on UDP port {port}");

            // From the LAN panel in the window, so a failure is shown there.
            if (context.HasWindow && lan is not null)
            {
                world.Scenes.LoadScene(GameScenes.Start);
                lan.Host();
            }
            else
            {
                Manager.StartHost();
            }

            if (!Manager.IsNetworkActive && !context.HasWindow)
            {
                context.Failure = $"Could not host a match on UDP port {port}: {Manager.StartFailure}.";
                world.Quit();
            }
        }
        else if (options.ConnectTo is { } address)
        {
            world.Scenes.LoadScene(GameScenes.Start);
            world.Log.Info($"Joining {address}");

            // From the LAN panel, so the window shows its progress and, when nobody answers, says so there.
            if (lan is { addressField: not null })
            {
                lan.Join(address.ToString());
            }
            else
            {
                Manager.NetworkAddress = address.ToString();
                Manager.StartClient();
            }
        }
        else
        {
            world.Scenes.LoadScene(GameScenes.Start);
        }
    }

    /// <summary>
    /// At the end of the run: leaves the relay (a connected relay client is disconnected) and
    /// stops the relay of this computer if this game runs it, so the other games learn at once.
    /// </summary>
    public void Dispose()
    {
        // A match left without a word holds the player on the other side until its time-out.
        if (Manager.IsAlive())
        {
            Manager!.Shutdown();
        }

        if (Manager?.listServer?.relayClient is { } client && client.ConnectionState is Messaging.ConnectionState.Connected or Messaging.ConnectionState.Interrupted)
        {
            client.Disconnect();
        }

        // The process ends next, and with it the links' background work: what was sent just before
        // (a leave, a host's hand-over, a goodbye) must get out first, or the other side takes a
        // planned leave for a lost connection.
        // The relay link is waited for also when the match was not played through the relay.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var relayClosed = Manager?.listServer?.relayClient?.Client.WaitUntilDisconnected(LeavePatience) ?? true;
        var transportClosed = Manager?.Transport?.WaitUntilClosed(LeavePatience - clock.Elapsed) ?? true;
        if (!relayClosed || !transportClosed)
        {
            Manager?.World.Log.Warning("The last messages of this game were not all taken in time.");
        }

        if (embeddedRelay is not null)
        {
            if (!embeddedRelay.DisposeAsync().AsTask().Wait(RelayStopPatience))
            {
                Manager?.World.Log.Warning("The relay of this computer did not stop in time.");
            }

            embeddedRelay = null;
        }
    }

    private static LiteNetTransport AddUdpTransport(GameObject holder, int port)
    {
        var transport = holder.AddComponent<LiteNetTransport>();
        transport.Port = port;
        return transport;
    }

    private static OnlineConfig OnlineSettings(Options options, int port, EmbeddedRelay embedded)
    {
        // --game-info-url is the whole URL: it takes the place of the address prefix and the id.
        var url = options.GameInfoUrl?.OriginalString;
        return new OnlineConfig
        {
            StartUrl = url ?? TextDownloader.DefaultStartUrl,
            Id = url is null ? TextDownloader.DefaultId : string.Empty,
            JoinCode = options.JoinCode,
            ForceRelay = options.ForceRelay,
            HostHandover = !options.NoHostHandover,
            UseWebSockets = options.WebSocket,
            RelayStallSeconds = options.RelayStallSeconds,
            SeatHoldSeconds = options.SeatHoldSeconds,
            CreateDirectTransport = holder => AddUdpTransport(holder, port),
            PrepareDownload = download => embedded.PrepareAsync(download),
        };
    }
}

/// <summary>
/// In a run without a window, ends the run when the network mode that was running stops; a
/// client that never got connected ends it as a failure, however the run ends (its duration,
/// its frames, a signal or the attempt giving up), and so does one whose host was lost rather
/// than closed, with the reason. A member whose connection dropped goes on while it joins its
/// room again, and ends as a failure only when that fails.
/// </summary>
/// <remarks>
/// It looks in LateUpdate, after every Update and routine of the frame, so that a drop the
/// rejoiner takes up in the same frame is never read as the end of the match.
/// </remarks>
public sealed class QuitWhenLeft : Component
{
    private bool wasActive;
    private bool wasConnected;
    private string? address;
    private string? pendingFailure;
    private string? droppedReason;

    /// <summary>The run whose failure this component sets and which it ends.</summary>
    public GameContext? Context { get; set; }

    /// <summary>The match's move to a new host, which stops the network for a frame.</summary>
    public HostChange? HostChange { get; set; }

    /// <summary>
    /// The lobby, whose quick play may stop the network for a frame while it changes rooms, and
    /// whose rejoiner stops it while a dropped member joins its room again.
    /// </summary>
    public ListServer? Lobby { get; set; }

    /// <summary>
    /// Marks the run as failed until a connection to <paramref name="joining"/> is made, so a run
    /// that stops before it connected ends with the reason and not as a success.
    /// </summary>
    public void ExpectConnection(string joining)
    {
        address = joining;
        pendingFailure = $"Could not connect to {joining}.";
        if (Context is not null)
        {
            Context.Failure ??= pendingFailure;
        }
    }

    /// <summary>Ends the run once the network mode that was running has stopped, saying why when it failed.</summary>
    protected override void LateUpdate()
    {
        var manager = NetworkManager.Singleton;
        var active = manager is not null && manager.IsNetworkActive;
        if (!active && (Lobby is { IsChangingRooms: true } || HostChange is { IsRestarting: true }))
        {
            // Between two rooms of one quick play, or two hosts of one room: the run goes on.
            return;
        }

        if (Lobby?.GetComponent<Rejoiner>() is { IsReconnecting: true })
        {
            // Joining the room again after a drop: the run goes on, back in the match or until that fails.
            droppedReason ??= NetworkClient.LostReason ?? "the connection dropped";
            return;
        }

        if (active && manager!.Mode == NetworkManagerMode.ClientOnly)
        {
            address = manager.NetworkAddress;
            if (NetworkClient.IsConnected && !wasConnected)
            {
                wasConnected = true;
                ClearPendingFailure();
            }

            if (NetworkClient.IsConnected)
            {
                // Back in the room: a later end is told by its own cause.
                droppedReason = null;
            }
        }

        if (wasActive && !active)
        {
            if (address is not null && !wasConnected && Context is not null)
            {
                Context.Failure ??= $"Could not connect to {address}.";
            }
            else if (droppedReason is not null && Context is not null)
            {
                Context.Failure ??= $"Lost the connection to the host: {droppedReason}. {Rejoiner.GaveUpText}";
            }
            else if (wasConnected && NetworkClient.LostReason is { } lost && Context is not null)
            {
                Context.Failure ??= $"Lost the connection to the host: {lost}.";
            }
            else
            {
                World.Log.Info("The match was left; quitting.");
            }

            World.Quit();
        }

        wasActive = active;
    }

    private void ClearPendingFailure()
    {
        if (Context is not null && pendingFailure is not null && Context.Failure == pendingFailure)
        {
            Context.Failure = null;
        }

        pendingFailure = null;
    }
}
