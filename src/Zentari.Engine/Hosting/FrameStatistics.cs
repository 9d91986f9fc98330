namespace Zentari.Engine;

/// <summary>
/// Frame figures of a run: frames per second measured over the last second and the work time of
/// each frame (everything but waiting for the next frame), with mean, percentiles and maximum
/// from a fixed histogram so that recording never allocates.
/// </summary>
public sealed class FrameStatistics
{
    private const double BucketMilliseconds = 0.05;
    private const int BucketCount = 4000;

    private readonly long[] histogram = new long[BucketCount + 1];
    private double windowSeconds;
    private int windowFrames;
    private double totalWork;

    /// <summary>Frames recorded so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second over the last full second of real time.</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>The work of the frame recorded last, in milliseconds.</summary>
    public double LastWorkMilliseconds { get; private set; }

    /// <summary>The longest work of any frame so far, in milliseconds.</summary>
    public double MaxWorkMilliseconds { get; private set; }

    /// <summary>The mean work of the frames so far, in milliseconds; 0 before the first.</summary>
    public double MeanWorkMilliseconds => FrameCount == 0 ? 0 : totalWork / FrameCount;

    /// <summary>Records one frame: its work in milliseconds and its full length in seconds.</summary>
    public void Record(double workMilliseconds, double frameSeconds)
    {
        if (double.IsNaN(workMilliseconds) || workMilliseconds < 0)
        {
            workMilliseconds = 0;
        }

        FrameCount++;
        LastWorkMilliseconds = workMilliseconds;
        MaxWorkMilliseconds = Math.Max(MaxWorkMilliseconds, workMilliseconds);
        totalWork += workMilliseconds;
        histogram[Math.Min(BucketCount, (int)(workMilliseconds / BucketMilliseconds))]++;

        windowSeconds += Math.Max(0, frameSeconds);
        windowFrames++;
        if (windowSeconds >= 1.0 - 1e-9)
        {
            FramesPerSecond = windowFrames / windowSeconds;
            windowSeconds = 0;
            windowFrames = 0;
        }
    }

    /// <summary>The work time below which <paramref name="fraction"/> of the frames fall (upper bucket edge).</summary>
    public double WorkPercentile(double fraction)
    {
        if (FrameCount == 0)
        {
            return 0;
        }

        var wanted = (long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * FrameCount);
        long seen = 0;
        for (var i = 0; i <= BucketCount; i++)
        {
            seen += histogram[i];
            if (seen >= Math.Max(1, wanted))
            {
                return i == BucketCount ? MaxWorkMilliseconds : Math.Min(MaxWorkMilliseconds, (i + 1) * BucketMilliseconds);
            }
        }

        return MaxWorkMilliseconds;
    }
}
