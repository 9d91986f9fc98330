namespace Zentari.Engine;

/// <summary>
/// A host of a world's frames. What it reads before a frame (window input) and draws during it
/// is its own; the loop that calls it, with its stop conditions and frame figures, is the one
/// <see cref="FrameLoop"/>.
/// </summary>
public interface IFrameHost
{
    /// <summary>The world whose frames this host runs.</summary>
    World World { get; }

    /// <summary>Whether the host can run no more frames (its window was closed, or the world asked to quit).</summary>
    bool Closed { get; }

    /// <summary>
    /// Runs one frame, including any wait that paces it, and returns the milliseconds of work the
    /// frame took without that wait.
    /// </summary>
    double RunFrame();
}
