using System.Diagnostics;

namespace Zentari.Desktop;

/// <summary>
/// Frames per second of the window, counted over each whole second of wall-clock time after the
/// first two (asset loading and the first draws are not what a player sees for long).
/// </summary>
public sealed class SteadyFrameRate
{
    private const double WarmUpSeconds = 2.0;

    private readonly Stopwatch clock = new();
    private readonly List<double> perSecond = [];
    private long windowStart;
    private int windowFrames;

    /// <summary>Whole seconds measured so far.</summary>
    public int Seconds => perSecond.Count;

    /// <summary>The median of the measured seconds' frame rates; 0 before the first.</summary>
    public double Median
    {
        get
        {
            if (perSecond.Count == 0)
            {
                return 0;
            }

            var sorted = perSecond.Order().ToArray();
            return sorted[sorted.Length / 2];
        }
    }

    /// <summary>The slowest measured second's frame rate; 0 before the first.</summary>
    public double Min => perSecond.Count == 0 ? 0 : perSecond.Min();

    /// <summary>Counts one shown frame.</summary>
    public void Frame()
    {
        if (!clock.IsRunning)
        {
            clock.Start();
            return;
        }

        var now = clock.ElapsedTicks;
        if (now < WarmUpSeconds * Stopwatch.Frequency)
        {
            windowStart = now;
            return;
        }

        windowFrames++;
        var elapsed = (now - windowStart) / (double)Stopwatch.Frequency;
        if (elapsed >= 1.0)
        {
            perSecond.Add(windowFrames / elapsed);
            windowStart = now;
            windowFrames = 0;
        }
    }
}
