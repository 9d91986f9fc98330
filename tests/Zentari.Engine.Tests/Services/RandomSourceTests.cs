namespace Zentari.Engine.Tests.Services;

public class RandomSourceTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var first = new RandomSource(1234);
        var second = new RandomSource(1234);

        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(first.Range(0, 1000), second.Range(0, 1000));
            Assert.Equal(first.Value(), second.Value());
        }
    }

    [Fact]
    public void Different_seeds_give_different_sequences()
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
    public void Range_stays_within_its_bounds(int minInclusive, int maxExclusive)
    {
        var source = new RandomSource(42);

        for (int i = 0; i < 2000; i++)
        {
            int value = source.Range(minInclusive, maxExclusive);
            Assert.InRange(value, minInclusive, maxExclusive - 1);
        }
    }

    [Fact]
    public void Range_reaches_every_value_of_a_small_range()
    {
        var source = new RandomSource(7);
        var seen = new HashSet<int>();

        for (int i = 0; i < 1000; i++)
        {
            seen.Add(source.Range(0, 18));
        }

        Assert.Equal(Enumerable.Range(0, 18), seen.Order());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 4)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void An_empty_range_is_refused(int minInclusive, int maxExclusive)
    {
        var source = new RandomSource(1);

        Assert.Throws<ArgumentOutOfRangeException>(() => source.Range(minInclusive, maxExclusive));
    }

    [Fact]
    public void Value_lies_in_the_unit_interval_and_covers_it()
    {
        var source = new RandomSource(99);
        float lowest = 1f;
        float highest = 0f;

        for (int i = 0; i < 10_000; i++)
        {
            float value = source.Value();
            Assert.InRange(value, 0f, 0.99999994f);
            lowest = Math.Min(lowest, value);
            highest = Math.Max(highest, value);
        }

        Assert.True(lowest < 0.01f && highest > 0.99f, $"values spanned only [{lowest}, {highest}]");
    }

    [Fact]
    public void Drawing_allocates_nothing()
    {
        var source = new RandomSource(5);
        source.Range(0, 10);
        source.Value();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            source.Range(0, 10);
            source.Value();
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
