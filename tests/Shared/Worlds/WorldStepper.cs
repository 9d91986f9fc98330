using System.Diagnostics;
using Zentari.Engine;

namespace Zentari.Tests.Support;

/// <summary>
/// How long a stepped wait may last: a number of frames (worlds on a manual clock, where the
/// outcome does not depend on the machine) or a span of wall-clock time (worlds on real sockets,
/// whose threads need real time, more of it on a busy machine).
/// </summary>
public readonly record struct StepLimit(int Frames, TimeSpan RealTime)
{
    public static StepLimit OfFrames(int frames) => new(frames, TimeSpan.Zero);

    public static StepLimit OfRealTime(TimeSpan time) => new(0, time);

    public override string ToString() =>
        RealTime > TimeSpan.Zero ? $"{RealTime.TotalSeconds:0.###} s" : $"{Frames} frames";
}

/// <summary>
/// Steps a set of worlds in turn, frame by frame, and steps until a condition holds, bounded,
/// failing with what each world showed. The harnesses of the test projects build on it.
/// </summary>
public sealed class WorldStepper
{
    private readonly Func<IEnumerable<World>> worlds;
    private readonly Action<float>? beforeFrame;
    private readonly Action<float>? afterFrame;

    /// <param name="worlds">The worlds to step, looked up at every frame (peers may join).</param>
    /// <param name="frameTime">The game time of one frame.</param>
    /// <param name="beforeFrame">Runs before each frame with its time (a shared manual clock moves on here).</param>
    /// <param name="afterFrame">Runs after each frame with its time (network threads get their time here).</param>
    public WorldStepper(Func<IEnumerable<World>> worlds, float frameTime, Action<float>? beforeFrame = null, Action<float>? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(worlds);
        this.worlds = worlds;
        FrameTime = frameTime;
        this.beforeFrame = beforeFrame;
        this.afterFrame = afterFrame;
    }

    /// <summary>Real time let pass after each frame of worlds on real sockets, so their network threads run.</summary>
    public static Action<float> RealTimeBetweenFrames { get; } = _ => Thread.Sleep(1);

    public float FrameTime { get; }

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    public void Step(int frames = 1) => Step(frames, FrameTime);

    /// <summary>Steps every world <paramref name="frames"/> times by <paramref name="frameTime"/>.</summary>
    public void Step(int frames, float frameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(frameTime);
            foreach (var world in worlds())
            {
                world.Step(frameTime);
            }

            afterFrame?.Invoke(frameTime);
            Frames++;
        }
    }

    /// <summary>Steps for at least <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling((seconds / FrameTime) - 1e-6));

    /// <summary>
    /// Steps until <paramref name="condition"/> holds; false when it does not within
    /// <paramref name="limit"/>. <paramref name="between"/> runs after each step of the wait.
    /// </summary>
    public bool TryStepUntil(Func<bool> condition, StepLimit limit, Action? between = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        for (var frame = 0; ; frame++)
        {
            if (condition())
            {
                return true;
            }

            var framesLeft = frame < limit.Frames;
            var timeLeft = clock.Elapsed < limit.RealTime;
            if (!framesLeft && !timeLeft)
            {
                return false;
            }

            Step();
            between?.Invoke();
        }
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds; throws <see cref="WaitTimeoutException"/>
    /// naming <paramref name="what"/> with <paramref name="seen"/> when it does not within <paramref name="limit"/>.
    /// </summary>
    public void StepUntil(Func<bool> condition, StepLimit limit, string what, Func<string>? seen = null, Action? between = null)
    {
        if (!TryStepUntil(condition, limit, between))
        {
            throw new WaitTimeoutException($"{what} did not happen within {limit}." + (seen is null ? string.Empty : $" Seen:\n{seen()}"));
        }
    }
}
