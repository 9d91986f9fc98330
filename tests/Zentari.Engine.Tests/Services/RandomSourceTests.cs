/*
 * Pins down the contract of RandomSource: a seed fixes the sequence, Range includes its minimum
 * and excludes its maximum, and Value lies from 0 up to but not including 1. Every test uses fixed
 * seeds, so the statistical checks give the same outcome on each run.
 */
namespace Zentari.Engine.Tests.Services;

public class RandomSourceTests
{
    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        var first = new RandomSource(1234);
        var second = new RandomSource(1234);

        for (var i = 0; i < 100; i++)
        {
            // The two kinds of draw are interleaved, so both sources must also stay in step across
            // a mix of calls.
            Assert.Equal(first.Range(0, 1000), second.Range(0, 1000));
            Assert.Equal(first.Value(), second.Value());
        }
    }

    [Fact]
    public void DifferentSeedsGiveDifferentSequences()
    {
        int[] Draw(int seed)
        {
            var source = new RandomSource(seed);
            return [.. Enumerable.Range(0, 20).Select(_ => source.Range(0, 1_000_000))];
        }

        Assert.NotEqual(Draw(0), Draw(1));
        Assert.NotEqual(Draw(1), Draw(-1));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 23)]
    [InlineData(-5, 5)]
    [InlineData(7, 9)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 1)]
    public void RangeStaysWithinItsBounds(int minInclusive, int maxExclusive)
    {
        var source = new RandomSource(42);

        for (var i = 0; i < 2000; i++)
        {
            var value = source.Range(minInclusive, maxExclusive);
            // InRange includes both ends, hence the minus one. The widest case spans 4294967295
            // values, more than an int can count, so a width computed as int would overflow.
            Assert.InRange(value, minInclusive, maxExclusive - 1);
        }
    }

    [Fact]
    public void RangeReachesEveryValueOfASmallRange()
    {
        var source = new RandomSource(7);
        var seen = new HashSet<int>();

        for (var i = 0; i < 1000; i++)
        {
            seen.Add(source.Range(0, 18));
        }

        Assert.Equal(Enumerable.Range(0, 18), seen.Order());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 4)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void AnEmptyRangeIsRefused(int minInclusive, int maxExclusive)
    {
        var source = new RandomSource(1);

        Assert.Throws<ArgumentOutOfRangeException>(() => source.Range(minInclusive, maxExclusive));
    }

    [Fact]
    public void ValueLiesInTheUnitIntervalAndCoversIt()
    {
        var source = new RandomSource(99);
        // Each extreme starts at the opposite end, so the draws themselves must pull them apart.
        var lowest = 1f;
        var highest = 0f;

        for (var i = 0; i < 10_000; i++)
        {
            var value = source.Value();
            // 0.99999994f is the largest float below 1, so this inclusive check still rejects 1.
            Assert.InRange(value, 0f, 0.99999994f);
            lowest = Math.Min(lowest, value);
            highest = Math.Max(highest, value);
        }

        Assert.True(lowest < 0.01f && highest > 0.99f, $"values spanned only [{lowest}, {highest}]");
    }

    [Fact]
    public void DrawingAllocatesNothing()
    {
        var source = new RandomSource(5);
        // One call of each before the counter is read keeps first-use allocations out of the
        // measurement.
        source.Range(0, 10);
        source.Value();

        // The counter belongs to this thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
        {
            source.Range(0, 10);
            source.Value();
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
