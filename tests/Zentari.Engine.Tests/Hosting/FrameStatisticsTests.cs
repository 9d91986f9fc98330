/*
 * Checks the figures that `FrameStatistics` derives from recorded frames. `Record` takes the work
 * time in milliseconds and then the frame's length in seconds; each test feeds a small known
 * series and reads the results back.
 */
namespace Zentari.Engine.Tests.Hosting;

public class FrameStatisticsTests
{
    [Fact]
    public void WorkTimesGiveMeanPercentilesAndMaximum()
    {
        var statistics = new FrameStatistics();
        for (var i = 1; i <= 100; i++)
        {
            statistics.Record(i / 10.0, 1.0 / 60);
        }

        Assert.Equal(100, statistics.FrameCount);
        // The samples run from 0.1 to 10.0 and add up to 505, so the mean over 100 frames is 5.05.
        Assert.Equal(5.05, statistics.MeanWorkMilliseconds, 6);
        Assert.Equal(10.0, statistics.MaxWorkMilliseconds);
        // The range admits both samples next to the middle, 5.0 and 5.1, and leaves the rounding
        // of the rank open.
        Assert.InRange(statistics.WorkPercentile(0.5), 5.0, 5.1);
        Assert.InRange(statistics.WorkPercentile(0.95), 9.5, 9.6);
        Assert.Equal(10.0, statistics.WorkPercentile(1.0), 6);
    }

    [Fact]
    public void FramesPerSecondIsMeasuredOverEachSecond()
    {
        var statistics = new FrameStatistics();

        for (var i = 0; i < 30; i++)
        {
            statistics.Record(1, 1.0 / 30);
        }

        Assert.Equal(30, statistics.FramesPerSecond, 3);
    }

    [Fact]
    public void AnEmptyRunReportsZeroes()
    {
        var statistics = new FrameStatistics();

        Assert.Equal(0, statistics.MeanWorkMilliseconds);
        Assert.Equal(0, statistics.WorkPercentile(0.95));
    }

    [Fact]
    public void VeryLongFramesCountAtTheirRealLength()
    {
        var statistics = new FrameStatistics();
        statistics.Record(1, 0.016);
        statistics.Record(900, 1);

        // With two samples the 99th percentile is the larger one, and it must come back as exactly
        // 900, not capped.
        Assert.Equal(900, statistics.WorkPercentile(0.99));
    }
}
