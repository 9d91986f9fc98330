using System.Diagnostics;

namespace Zentari.Engine;

/// <summary>The clock of one world: scaled game time, frame and physics step durations.</summary>
public sealed class GameTime
{
    private readonly Stopwatch realtime = Stopwatch.StartNew();
    private float deltaTime;
    private float timeScale = 1f;

    internal GameTime()
    {
    }

    /// <summary>Game clock in seconds (scaled), taken at the start of the current frame.</summary>
    public float Time { get; private set; }

    /// <summary>Game clock in double precision, for code that runs for hours.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Duration of the current frame in game seconds; the physics step inside physics callbacks.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : deltaTime;

    /// <summary>Duration of the current frame in real seconds, not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Duration of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Factor between real and game time; 0 pauses the game clock.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Number of frames started since the world was created.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Real seconds since the world was created (a host or a test may replace the source).</summary>
    public double RealtimeSinceStartup => RealtimeSource?.Invoke() ?? realtime.Elapsed.TotalSeconds;

    /// <summary>Replaces the real clock, for deterministic tests.</summary>
    public Func<double>? RealtimeSource { get; set; }

    /// <summary>Whether physics callbacks are running right now.</summary>
    public bool InFixedStep { get; internal set; }

    internal float FixedAccumulator { get; set; }

    internal void BeginFrame(float realDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        deltaTime = realDelta * timeScale;
        TimeAsDouble += deltaTime;
        Time = (float)TimeAsDouble;
    }
}
