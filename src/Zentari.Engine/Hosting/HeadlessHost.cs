using System.Diagnostics;

namespace Zentari.Engine;

/// <summary>
/// Runs a world with no window and no sound: stepped by hand with fixed frame durations
/// (deterministic tests), as fast as possible with fixed frames, or in real time.
/// </summary>
public sealed class HeadlessHost : IFrameHost
{
    private Stopwatch? clock;
    private long lastFrameTicks;
    private long nextFrameTicks;

    /// <summary>Hosts <paramref name="world"/>, or a new world named "Headless" when null.</summary>
    public HeadlessHost(World? world = null)
    {
        World = world ?? new World("Headless");
    }

    /// <summary>The world this host steps.</summary>
    public World World { get; }

    /// <summary>Frame duration used by <see cref="StepFrames"/> and by fast runs.</summary>
    public float FrameDuration { get; set; } = 1f / 60f;

    /// <summary>
    /// Whether <see cref="RunFrame"/> follows the wall clock at <see cref="TargetFramesPerSecond"/>;
    /// otherwise every frame lasts <see cref="FrameDuration"/> and frames follow each other at once.
    /// </summary>
    public bool RealTime { get; set; }

    /// <summary>Frames per second of a real-time run.</summary>
    public int TargetFramesPerSecond { get; set; } = 60;

    /// <summary>Never: without a window nothing but the world ends the run.</summary>
    public bool Closed => false;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime) => World.Step(deltaTime);

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameDuration"/> each, even if the world asks to quit.</summary>
    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(FrameDuration);
        }
    }

    /// <summary>Steps fixed frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var end = World.Time.TimeAsDouble + seconds - 1e-6;
        while (World.Time.TimeAsDouble < end && !World.QuitRequested)
        {
            World.Step(FrameDuration);
        }
    }

    /// <summary>
    /// Runs until <paramref name="stop"/> says so or the world asks to quit. With
    /// <paramref name="realTime"/> the frames follow the wall clock at <paramref name="targetFps"/>;
    /// otherwise every frame lasts <see cref="FrameDuration"/> and frames follow each other at once.
    /// </summary>
    public void Run(Func<bool> stop, bool realTime, int targetFps = 60, CancellationToken cancel = default)
    {
        RealTime = realTime;
        TargetFramesPerSecond = targetFps;
        clock = null;
        new FrameLoop(this).Run(stop, cancel);
    }

    /// <summary>
    /// Runs one frame: of the time since the last one in a real-time run (at most a quarter
    /// second), then waits for the next frame's turn; of <see cref="FrameDuration"/> otherwise.
    /// </summary>
    public double RunFrame()
    {
        if (clock is null)
        {
            clock = Stopwatch.StartNew();
            lastFrameTicks = 0;
            nextFrameTicks = 0;
        }

        var frameTicks = Stopwatch.Frequency / Math.Max(1, TargetFramesPerSecond);
        var now = clock.ElapsedTicks;
        var delta = RealTime ? (float)((now - lastFrameTicks) / (double)Stopwatch.Frequency) : FrameDuration;
        lastFrameTicks = now;
        var start = Stopwatch.GetTimestamp();
        World.Step(Math.Min(delta, 0.25f));
        var work = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (!RealTime)
        {
            return work;
        }

        nextFrameTicks += frameTicks;
        var wait = nextFrameTicks - clock.ElapsedTicks;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }
        else if (wait < -frameTicks * 4)
        {
            nextFrameTicks = clock.ElapsedTicks;
        }

        return work;
    }
}
