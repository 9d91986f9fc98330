namespace Zentari.Engine;

/// <summary>
/// One running instance of the engine: objects, scenes, clock, physics, input, audio, settings
/// and log. Several worlds can run side by side in one process (a host and its clients in a
/// test); they share nothing. The world whose code is running is <see cref="Current"/>.
/// </summary>
public sealed partial class World
{
    [ThreadStatic]
    private static World? current;

    private readonly List<GameObject> objects = [];
    private readonly List<Component> components = [];
    private readonly List<Component> startQueue = [];
    private readonly List<GameObject> pendingObjects = [];
    private readonly List<Component> pendingComponents = [];
    private readonly List<GameObject> constructed = [];
    private readonly List<Action>[] hooks = [[], []];
    private FrameStage stage;
    private int constructionDepth;
    private bool removals;

    /// <summary>
    /// Creates an empty world with its own clock, log, schedulers, scenes, input, random source and physics.
    /// <param name="name">Name for logs and tests.</param>
    /// <param name="randomSeed">Seed of <see cref="Random"/>; 0 seeds from the clock, so runs differ.</param>
    /// </summary>
    public World(string name = "World", int randomSeed = 0)
    {
        Name = name;
        Time = new GameTime();
        Log = new Log(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invocations = new InvocationScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Random = new RandomSource(randomSeed == 0 ? Environment.TickCount : randomSeed);
        Physics = new PhysicsWorld(this);
        Screen = new ScreenInfo();
        OpenLink = url => LinkOpener.TryOpen(url, Log.Warning);
    }

    /// <summary>The world whose code runs now: set while a world steps, or by <see cref="Enter"/>.</summary>
    public static World Current =>
        current ?? throw new InvalidOperationException("No world is current: step a world or enter one first.");

    /// <summary>The world whose code runs now, or null outside any world (where <see cref="Current"/> throws).</summary>
    public static World? CurrentOrNull => current;

    /// <summary>Name for logs and tests.</summary>
    public string Name { get; }

    /// <summary>The clock: game time, frame and physics step durations, frame count.</summary>
    public GameTime Time { get; }

    /// <summary>The log of this world; hosts listen to it, tests capture it.</summary>
    public Log Log { get; }

    /// <summary>Routines started by this world's components.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Delayed and repeating calls of this world's components.</summary>
    public InvocationScheduler Invocations { get; }

    /// <summary>Registered scenes and the active one.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Keyboard and mouse as the host reports them; read it from game code through frame tests such as <see cref="InputState.GetKeyDown"/>.</summary>
    public InputState Input { get; }

    /// <summary>Random numbers of this world, seeded at creation: with a fixed seed a run repeats.</summary>
    public RandomSource Random { get; }

    /// <summary>The 2D physics of this world, stepped in <see cref="FrameStage.FixedSteps"/>.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Size of the drawing surface in pixels (the window, or a fixed size headless).</summary>
    public ScreenInfo Screen { get; }

    /// <summary>Sound output; null when the world runs without sound.</summary>
    public IAudioOutput? Audio { get; set; }

    /// <summary>Persistent settings; set by the host at start-up.</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>Folder that sprite, sound and font paths are relative to.</summary>
    public string AssetRoot { get; set; } = AppContext.BaseDirectory;

    /// <summary>Set by <see cref="Quit"/>; hosts stop their loop when they see it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The clipboard of copy buttons; the process's own until a host with a window sets the system's.</summary>
    public Clipboard Clipboard { get; set; } = new();

    /// <summary>Opens http and https links in the system browser; replaceable for tests.</summary>
    public Func<string, bool> OpenLink { get; set; }

    /// <summary>The stage of the frame that runs now; <see cref="FrameStage.Idle"/> between frames.</summary>
    public FrameStage Stage
    {
        get => stage;
        private set
        {
            stage = value;
            StageTimes.Enter(value);
        }
    }

    /// <summary>How long each stage of the last frame took.</summary>
    public FrameStageTimes StageTimes { get; } = new();

    /// <summary>Every object of the world in creation order, inactive ones included; destroyed ones leave at the end of the frame.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    internal Lifecycle Lifecycle { get; }

    internal Dictionary<object, object?> Locals { get; } = [];

    /// <summary>Makes this world current until the returned scope is disposed.</summary>
    public WorldScope Enter()
    {
        var previous = current;
        current = this;
        return new WorldScope(previous);
    }

    internal static void Restore(World? previous) => current = previous;

    /// <summary>Asks the host to end the run.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Asked when the player closes the window: true lets it close, false keeps it open (the
    /// game then asks first, for example while a match runs). None lets it close.
    /// </summary>
    public Func<bool>? CloseGuard { get; set; }

    /// <summary>Registers a callback for the network receive or network send stage of every frame.</summary>
    public IDisposable AddNetworkHook(FrameStage stage, Action hook)
    {
        var list = stage switch
        {
            FrameStage.NetworkReceive => hooks[0],
            FrameStage.NetworkSend => hooks[1],
            _ => throw new ArgumentOutOfRangeException(nameof(stage), "Only the network stages take hooks."),
        };
        list.Add(hook);
        return new HookHandle(() => list.Remove(hook));
    }

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> real seconds: input, network receive,
    /// physics steps, Start, Update, routines, invocations, LateUpdate, network send, drawing,
    /// end-of-frame routines and removal of destroyed objects.
    /// </summary>
    public void Step(float deltaTime, Action? draw = null)
    {
        using var scope = Enter();
        Time.BeginFrame(Math.Max(0f, deltaTime));

        Stage = FrameStage.Input;
        Input.BeginFrame();
        UIEventSystem.Of(this).Process();

        Stage = FrameStage.NetworkReceive;
        RunHooks(hooks[0], "Network receive");

        Stage = FrameStage.FixedSteps;
        RunFixedSteps();

        Stage = FrameStage.Start;
        RunStarts();

        Stage = FrameStage.Update;
        ForEachStarted(static c => c.Update(), "Update");

        Stage = FrameStage.Routines;
        Routines.ResumeAfterUpdate();

        Stage = FrameStage.Invocations;
        Invocations.Run();

        Stage = FrameStage.LateUpdate;
        ForEachStarted(static c => c.LateUpdate(), "LateUpdate");

        Stage = FrameStage.NetworkSend;
        RunHooks(hooks[1], "Network send");

        Stage = FrameStage.Draw;
        if (draw is not null)
        {
            Invoke(draw, "Draw");
        }

        Stage = FrameStage.EndOfFrame;
        Routines.ResumeEndOfFrame();

        Stage = FrameStage.Cleanup;
        RemoveDestroyed();
        Stage = FrameStage.Idle;
    }

    internal void Invoke(Component component, Action<Component> callback, string what) =>
        Log.Guard(
            static s => s.callback(s.component),
            (component, callback, what),
            static s => $"{s.what} of {s.component.GetType().Name} on '{s.component.GameObject.Name}'");

    internal void Invoke(Action action, string what) => Log.Guard(action, what);

    private void RunHooks(List<Action> list, string what)
    {
        for (var i = 0; i < list.Count; i++)
        {
            Invoke(list[i], what);
        }
    }

    private void RunFixedSteps()
    {
        const int maxStepsPerFrame = 8;
        var fixedDelta = Time.FixedDeltaTime;
        Time.FixedAccumulator += Time.DeltaTime;
        var steps = 0;
        while (Time.FixedAccumulator >= fixedDelta - 1e-6f)
        {
            Time.FixedAccumulator -= fixedDelta;
            if (steps++ >= maxStepsPerFrame)
            {
                // A very long frame: drop the backlog instead of freezing in physics.
                Time.FixedAccumulator = 0f;
                break;
            }

            Time.InFixedStep = true;
            try
            {
                ForEachStarted(static c => c.FixedUpdate(), "FixedUpdate");
                Physics.Step(fixedDelta);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private void RunStarts()
    {
        // Components woken while starting others start in the same stage.
        for (var i = 0; i < startQueue.Count; i++)
        {
            var component = startQueue[i];
            if (component.Started || component.IsDestroyed || !component.IsEnabledNow)
            {
                continue;
            }

            component.Started = true;
            Invoke(component, static c => c.Start(), "Start");
        }

        startQueue.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    private void ForEachStarted(Action<Component> callback, string what)
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (component.Started && component.IsEnabledNow && !component.IsDestroyed)
            {
                Invoke(component, callback, what);
            }
        }
    }

    private sealed class HookHandle(Action remove) : IDisposable
    {
        public void Dispose() => remove();
    }
}
