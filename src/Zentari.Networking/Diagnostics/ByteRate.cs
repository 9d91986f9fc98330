namespace Zentari.Networking;

/// <summary>Bytes counted per whole second: the rate is that of the last second completed.</summary>
internal sealed class ByteRate
{
    private double windowStart = double.NaN;
    private long inWindow;

    public long Total { get; private set; }

    /// <summary>Bytes per second over the last second completed.</summary>
    public double PerSecond { get; private set; }

    public void Add(int bytes, double now)
    {
        Roll(now);
        inWindow += bytes;
        Total += bytes;
    }

    /// <summary>Closes the seconds that have passed by <paramref name="now"/>.</summary>
    public void Roll(double now)
    {
        if (double.IsNaN(windowStart))
        {
            windowStart = now;
            return;
        }

        var elapsed = now - windowStart;
        if (elapsed < 1)
        {
            return;
        }

        // A silent second in between counts as a rate of 0.
        PerSecond = elapsed < 2 ? inWindow / elapsed : 0;
        inWindow = 0;
        windowStart = now;
    }

    public void Reset()
    {
        windowStart = double.NaN;
        inWindow = 0;
        Total = 0;
        PerSecond = 0;
    }
}
