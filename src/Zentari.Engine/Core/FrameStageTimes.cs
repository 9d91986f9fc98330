using System.Diagnostics;

namespace Zentari.Engine;

/// <summary>
/// How long each stage of the frame that ran last took (of the one running, so far), so that a
/// slow frame can tell where its time went. Recording is a time stamp per stage and never allocates.
/// </summary>
public sealed class FrameStageTimes
{
    private readonly long[] ticks = new long[(int)FrameStage.Cleanup + 1];
    private FrameStage running = FrameStage.Idle;
    private long since;

    /// <summary>The time <paramref name="stage"/> took in the last frame; zero for <see cref="FrameStage.Idle"/>.</summary>
    public TimeSpan this[FrameStage stage] => stage is < FrameStage.Idle or > FrameStage.Cleanup ? TimeSpan.Zero : Stopwatch.GetElapsedTime(0, ticks[(int)stage]);

    /// <summary>The frame moves on to <paramref name="stage"/>; a frame's first stage starts its figures afresh.</summary>
    internal void Enter(FrameStage stage)
    {
        var now = Stopwatch.GetTimestamp();
        if (running == FrameStage.Idle)
        {
            Array.Clear(ticks);
        }
        else
        {
            ticks[(int)running] += now - since;
        }

        running = stage;
        since = now;
    }
}
