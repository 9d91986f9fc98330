using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Scenes;
using Zentari.Networking;

namespace Zentari.Desktop;

/// <summary>
/// Boots the game: installs it into the world, then hosts (<c>--host</c>), joins
/// (<c>--connect</c>) or shows the start screen. A headless run quits when its match is left.
/// </summary>
public sealed class ZentariBoot
{
    /// <summary>Title of the window.</summary>
    public string Title => "Zentari";

    /// <summary>The game's network manager, once booted.</summary>
    public ZentariNetworkManager? Manager { get; private set; }

    public MatchRecorder? Recorder { get; private set; }

    public void Boot(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var world = context.World;
        var options = context.Options;
        var port = options.Port ?? Options.DefaultDirectPort;
        var config = new GameConfig
        {
            MatchSeconds = (float)(options.MatchTime ?? Tuning.MatchSeconds),
            CreateTransport = holder =>
            {
                var transport = holder.AddComponent<LiteNetTransport>();
                transport.port = port;
                return transport;
            },
            DefaultJoinAddress = options.ConnectTo?.ToString() ?? LobbyLayout.DefaultJoinAddress,
        };

        Manager = GameSetup.Install(world, config);
        Recorder = MatchRecorder.Attach(world);
        Recorder.AddTo(context.Report);
        if (!context.HasWindow)
        {
            using (world.BeginConstruction())
            {
                var session = new GameObject("HeadlessSession").AddComponent<QuitWhenLeft>();
                session.Context = context;
                Component.DontDestroyOnLoad(session.GameObject);
                if (options.ConnectTo is { } joining)
                {
                    session.ExpectConnection(joining.ToString());
                }
            }
        }

        if (options.Host)
        {
            world.Log.Info(port == 0 ? "Hosting a match on any free UDP port" : $"Hosting a match on UDP port {port}");

            // Through the start screen's own host button in the window, so a failure is shown there.
            if (context.HasWindow && Manager.listServer is { } lobby)
            {
                lobby.HostBtn();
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

            // Through the start screen's own join, so the window shows the joining panel and,
            // when nobody answers, says so on the start screen.
            if (Manager.listServer is { addressField: not null } lobby)
            {
                lobby.addressField.Text = address.ToString();
                lobby.JoinBtn();
            }
            else
            {
                Manager.networkAddress = address.ToString();
                Manager.StartClient();
            }
        }
        else
        {
            world.Scenes.LoadScene(GameScenes.Start);
        }
    }
}

/// <summary>
/// In a run without a window, ends the run when the network mode that was running stops; a
/// client that never got connected ends it as a failure, however the run ends (its duration,
/// its frames, a signal or the attempt giving up).
/// </summary>
public sealed class QuitWhenLeft : Component
{
    private bool wasActive;
    private bool wasConnected;
    private string? address;
    private string? pendingFailure;

    public GameContext? Context { get; set; }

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

    protected override void Update()
    {
        var manager = NetworkManager.Singleton;
        var active = manager is not null && manager.IsNetworkActive;
        if (active && manager!.mode == NetworkManagerMode.ClientOnly)
        {
            address = manager.networkAddress;
            if (NetworkClient.IsConnected && !wasConnected)
            {
                wasConnected = true;
                ClearPendingFailure();
            }
        }

        if (wasActive && !active)
        {
            if (address is not null && !wasConnected && Context is not null)
            {
                Context.Failure ??= $"Could not connect to {address}.";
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
