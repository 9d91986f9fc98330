using System.Diagnostics;

namespace Zentari.Engine;

/// <summary>
/// Runs a world with no window and no sound: stepped by hand with fixed frame durations
/// (deterministic tests), as fast as possible with fixed frames, or in real time.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Hosts <paramref name="world"/>, or a new world named "Headless" when null.</summary>
    public HeadlessHost(World? world = null)
    {
        World = world ?? new World("Headless");
    }

    /// <summary>The world this host steps.</summary>
    public World World { get; }

    /// <summary>Frame duration used by <see cref="StepFrames"/> and by fast runs.</summary>
    public float FrameDuration { get; set; } = 1f / 60f;

    /// <summary>Raised after each frame of <see cref="Run"/> with the milliseconds of work it took.</summary>
    public event Action<double>? FrameFinished;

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
        var clock = Stopwatch.StartNew();
        var frameTicks = Stopwatch.Frequency / Math.Max(1, targetFps);
        var last = clock.ElapsedTicks;
        var next = last;
        while (!stop() && !World.QuitRequested && !cancel.IsCancellationRequested)
        {
            var now = clock.ElapsedTicks;
            var delta = realTime ? (float)((now - last) / (double)Stopwatch.Frequency) : FrameDuration;
            last = now;
            var start = Stopwatch.GetTimestamp();
            World.Step(Math.Min(delta, 0.25f));
            FrameFinished?.Invoke(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!realTime)
            {
                continue;
            }

            next += frameTicks;
            var wait = next - clock.ElapsedTicks;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            }
            else if (wait < -frameTicks * 4)
            {
                next = clock.ElapsedTicks;
            }
        }
    }
}
