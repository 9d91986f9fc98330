using Zentari.Engine;

namespace Zentari.Game.Relay;

/// <summary>
/// Pumps the newest WebSocket relay connection of its world once a frame, in the network
/// receive stage, so that the frames that came in since the last frame reach the relay client
/// the same frame. One per world: it survives scene loads, and a second copy removes itself.
/// The relay transport's blocking waits call <see cref="Pump"/> themselves, since no frame runs
/// while they wait.
/// </summary>
public sealed class WebSocketUpdater : Component
{
    /// <summary>The name of the object that holds the updater.</summary>
    public const string ObjectName = "WebSocket Listener";

    private static readonly WorldLocal<WebSocketUpdater?> Instance = new(static () => null);

    /// <summary>The connection pumped: the one registered last.</summary>
    public WebSocketClientConnection? connection;

    private IDisposable? receiveHook;

    /// <summary>The updater of the current world, or none before the first WebSocket connection.</summary>
    public static WebSocketUpdater? instance
    {
        get
        {
            var updater = Instance.Value;
            return updater.IsAlive() ? updater : null;
        }

        private set => Instance.Value = value;
    }

    /// <summary>Makes <paramref name="connection"/> the one pumped, creating the world's updater if there is none yet.</summary>
    public static void Initialize(WebSocketClientConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var updater = instance;
        if (updater is null)
        {
            updater = new GameObject(ObjectName).AddComponent<WebSocketUpdater>();

            // Inside a scene or template build the new component wakes later; it is the instance already.
            instance = updater;
        }

        updater.connection = connection;
    }

    /// <summary>Pumps the connection of the current world's updater, if any; returns the number of frames handed on.</summary>
    public static int PumpCurrent() => instance?.Pump() ?? 0;

    /// <summary>Hands the frames waiting on the connection to the relay client; returns how many.</summary>
    public int Pump() => connection?.Pump() ?? 0;

    /// <summary>Becomes the process's updater and outlives scene changes; a second one removes itself.</summary>
    protected override void Awake()
    {
        var existing = instance;
        if (existing is not null && existing != this)
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Pumps the connection at the frame's network receive stage.</summary>
    protected override void OnEnable()
    {
        if (instance == this)
        {
            receiveHook ??= World.AddNetworkHook(FrameStage.NetworkReceive, () => Pump());
        }
    }

    /// <summary>Stops pumping.</summary>
    protected override void OnDisable()
    {
        receiveHook?.Dispose();
        receiveHook = null;
    }

    /// <summary>Stops being the world's updater.</summary>
    protected override void OnDestroy()
    {
        if (Instance.Of(World) == this)
        {
            Instance.Value = null;
        }
    }
}
