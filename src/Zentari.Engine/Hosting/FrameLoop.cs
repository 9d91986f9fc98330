namespace Zentari.Engine;

/// <summary>
/// The frame loop every host runs: frames of an <see cref="IFrameHost"/> until the host is
/// closed, the world asks to quit, the caller's stop condition holds or the run is cancelled, with
/// each frame's work recorded in <see cref="Statistics"/>.
/// </summary>
public sealed class FrameLoop
{
    private readonly IFrameHost host;

    /// <summary>A loop over <paramref name="host"/>'s frames, recording into <paramref name="statistics"/> or figures of its own.</summary>
    public FrameLoop(IFrameHost host, FrameStatistics? statistics = null)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        Statistics = statistics ?? new FrameStatistics();
    }

    /// <summary>The work and rate of the frames run so far.</summary>
    public FrameStatistics Statistics { get; }

    /// <summary>Raised after each frame, once its work is recorded.</summary>
    public event Action? FrameFinished;

    /// <summary>Runs frames until the host is closed, the world quits, <paramref name="stop"/> says so or <paramref name="cancel"/> is set.</summary>
    public void Run(Func<bool>? stop = null, CancellationToken cancel = default)
    {
        while (!host.Closed && !host.World.QuitRequested && (stop is null || !stop()) && !cancel.IsCancellationRequested)
        {
            var work = host.RunFrame();
            Statistics.Record(work, host.World.Time.UnscaledDeltaTime);
            FrameFinished?.Invoke();
        }
    }
}
