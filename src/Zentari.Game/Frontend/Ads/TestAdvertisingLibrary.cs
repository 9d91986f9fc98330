using Zentari.Engine;

namespace Zentari.Game.Frontend.Ads;

/// <summary>
/// Stand-in for an advertising service's client library, since no such service is reachable
/// from the game. In test mode the default placement becomes ready a few seconds after
/// initialising and showing it plays a clearly labelled test video overlay that the player can
/// close after a few seconds. Outside test mode it reports that no service is available and
/// never becomes ready. One library exists per world (<see cref="Current"/>).
/// </summary>
public sealed class TestAdvertisingLibrary : IAdvertisingLibrary
{
    /// <summary>The placement of the rewarded video.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    private static readonly WorldLocal<TestAdvertisingLibrary> PerWorld = new(() => new TestAdvertisingLibrary());

    private readonly List<IAdvertisingListener> listeners = [];
    private AdvertisingClock? clock;
    private TestAdOverlay? overlay;
    private double readyAt = double.PositiveInfinity;
    private bool ready;

    /// <summary>The library of the current world.</summary>
    public static TestAdvertisingLibrary Current => PerWorld.Value;

    /// <inheritdoc/>
    public string DefaultPlacement => RewardedPlacement;

    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <summary>Whether the library was initialised in test mode.</summary>
    public bool TestMode { get; private set; }

    /// <summary>The game id the library was initialised with.</summary>
    public string? GameId { get; private set; }

    /// <summary>Seconds of game time from initialising (or from the end of a show) until an advertisement is ready.</summary>
    public float LoadSeconds { get; set; } = 3f;

    /// <summary>Seconds before the test video's close button appears.</summary>
    public float CloseAfterSeconds { get; set; } = 4f;

    /// <summary>Length of the test video; closing before its end counts as skipped.</summary>
    public float VideoSeconds { get; set; } = 12f;

    /// <summary>The overlay of the advertisement being shown, or null.</summary>
    public TestAdOverlay? Showing => overlay.IsAlive() ? overlay : null;

    /// <inheritdoc/>
    public void AddListener(IAdvertisingListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    /// <inheritdoc/>
    public void RemoveListener(IAdvertisingListener listener) => listeners.Remove(listener);

    /// <inheritdoc/>
    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        IsInitialized = true;
        ready = false;
        EnsureClock();
        readyAt = World.Current.Time.TimeAsDouble + LoadSeconds;
    }

    /// <inheritdoc/>
    public bool IsReady() => ready && Showing is null;

    /// <inheritdoc/>
    public void Show()
    {
        if (!IsReady())
        {
            Notify(l => l.OnAdFinished(RewardedPlacement, ShowResult.Failed));
            return;
        }

        ready = false;
        overlay = TestAdOverlay.Create(World.Current, this);
        Notify(l => l.OnAdStarted(RewardedPlacement));
    }

    /// <summary>Called by the overlay when the player closes it.</summary>
    internal void Closed(bool watchedToEnd)
    {
        overlay = null;
        Notify(l => l.OnAdFinished(RewardedPlacement, watchedToEnd ? ShowResult.Finished : ShowResult.Skipped));
        readyAt = World.Current.Time.TimeAsDouble + LoadSeconds;
    }

    /// <summary>Advances loading; run once a frame by the library's clock object.</summary>
    internal void Tick(double now)
    {
        if (!IsInitialized || ready || now < readyAt || Showing is not null)
        {
            return;
        }

        readyAt = double.PositiveInfinity;
        if (!TestMode)
        {
            Notify(l => l.OnAdError("No advertising service is available; only test mode works."));
            return;
        }

        ready = true;
        Notify(l => l.OnAdReady(RewardedPlacement));
    }

    private void EnsureClock()
    {
        if (clock.IsAlive())
        {
            return;
        }

        var holder = new GameObject("Advertising");
        Component.DontDestroyOnLoad(holder);
        clock = holder.AddComponent<AdvertisingClock>();
        clock.Library = this;
    }

    private void Notify(Action<IAdvertisingListener> notification)
    {
        foreach (var listener in listeners.ToArray())
        {
            notification(listener);
        }
    }
}

/// <summary>Drives the stand-in library from the frame loop (load timers).</summary>
public sealed class AdvertisingClock : Component
{
    internal TestAdvertisingLibrary? Library { get; set; }

    /// <summary>Moves the library's load timers on.</summary>
    protected override void Update() => Library?.Tick(World.Time.TimeAsDouble);
}
