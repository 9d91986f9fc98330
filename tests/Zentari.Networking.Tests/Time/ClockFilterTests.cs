/*
 * Feeds ClockFilter scripted timestamps and checks the round trip and offset it settles on. The
 * Ping helper turns a send time and two one-way delays into the three times of a sample, with the
 * server clock TrueOffset ahead, and asserts that the filter accepts it. The longer tests advance
 * a local time t by 0.25 s per ping, so samples age through their arguments and no test has to
 * wait.
 */
namespace Zentari.Networking.Tests.Time;

/// <summary>Round trip and server clock offset from scripted ping and pong samples.</summary>
public sealed class ClockFilterTests
{
    private const double TrueOffset = 42.5;

    [Fact]
    public void TheFirstSampleGivesAnEstimateAtOnceAndImpossibleOnesAreIgnored()
    {
        var filter = new ClockFilter();
        Assert.False(filter.HasEstimate);
        // The pong is received at 9.9, before the ping left at 10, so the round trip would be -0.1
        // s.
        Assert.False(filter.AddSample(10, TrueOffset + 10, 9.9));
        // A server time that is not a number is refused too, and neither refusal may leave an
        // estimate behind.
        Assert.False(filter.AddSample(10, double.NaN, 10.1));
        Assert.False(filter.HasEstimate);

        Ping(filter, sentAt: 10, up: 0.05, down: 0.05);

        Assert.True(filter.HasEstimate);
        Assert.Equal(0.1, filter.Rtt, 9);
        Assert.Equal(TrueOffset, filter.Offset, 9);
    }

    [Theory]
    [InlineData(0.3, 0.0)] // the pong waited on the way back
    [InlineData(0.0, 0.3)] // the ping waited on the way there
    [InlineData(0.8, 0.4)]
    public void OneLatePongMovesNeitherTheOffsetNorTheRoundTrip(double extraUp, double extraDown)
    {
        var filter = new ClockFilter();
        double t = 100;
        for (var i = 0; i < 8; i++, t += 0.25)
        {
            Ping(filter, t, up: 0.05, down: 0.05);
        }

        // In the first case this sample has a round trip of 0.4 s and its midpoint puts the offset
        // 0.15 s too high, so averaging it in would miss both values.
        Ping(filter, t, up: 0.05 + extraUp, down: 0.05 + extraDown);

        Assert.Equal(TrueOffset, filter.Offset, 9);
        Assert.Equal(0.1, filter.Rtt, 9);
    }

    /// <summary>Links of the given one-way delay, uniform jitter each way, a share of queued packets and frame-sized polling at both ends.</summary>
    [Theory]
    [InlineData(0.05, 0.01, 0.0, 0.010)]
    [InlineData(0.05, 0.01, 0.05, 0.010)]
    [InlineData(0.15, 0.03, 0.10, 0.030)]
    public void OverAJitteryQueuingLinkTheOffsetStaysCloseAndTheRoundTripNearItsMean(double oneWay, double jitter, double queuedShare, double allowedError)
    {
        var random = new Random(7);
        var filter = new ClockFilter();
        double sum = 0;
        var count = 0;
        double worst = 0;
        double t = 5;
        for (var i = 0; i < 400; i++, t += 0.25)
        {
            // A leg lasts oneWay plus or minus jitter, and the queued share of legs waits another
            // 0.2 to 1.2 s.
            double Leg() => oneWay + (((random.NextDouble() * 2) - 1) * jitter) + (random.NextDouble() < queuedShare ? 0.2 + random.NextDouble() : 0);
            var up = Leg() + (random.NextDouble() / 60);
            var down = Leg() + (random.NextDouble() / 60);
            Ping(filter, t, up, down);
            sum += up + down;
            count++;
            if (i >= 8)
            {
                worst = Math.Max(worst, Math.Abs(filter.Offset - TrueOffset));
            }
        }

        var meanRtt = sum / count;
        Assert.True(worst <= allowedError, $"the offset was off by up to {worst * 1000:0.0} ms");
        Assert.InRange(filter.Rtt, 2 * (oneWay - jitter), 1.2 * meanRtt);
    }

    [Fact]
    public void WhenThePathGetsSlowerTheEstimateFollowsOnceTheOldSamplesAgeOut()
    {
        var filter = new ClockFilter();
        double t = 0;
        for (; t < 5; t += 0.25)
        {
            Ping(filter, t, up: 0.05, down: 0.05);
        }

        // The last fast ping left at 4.75, so running 1 s past MaxSampleAge makes it too old to
        // count by the end.
        for (; t < 5 + ClockFilter.MaxSampleAge + 1; t += 0.25)
        {
            Ping(filter, t, up: 0.2, down: 0.1);
        }

        Assert.Equal(0.3, filter.Rtt, 6);
        // Half the difference between the legs ends up in the offset: (0.2 - 0.1) / 2 = 0.05 s.
        Assert.Equal(TrueOffset + 0.05, filter.Offset, 6);
    }

    [Fact]
    public void AResetForgetsEverySample()
    {
        var filter = new ClockFilter();
        Ping(filter, 1, 0.1, 0.1);
        filter.Reset();
        Assert.False(filter.HasEstimate);
        Assert.Equal(0, filter.Rtt);
        Assert.Equal(0, filter.Offset);
    }

    /// <summary>A ping that left at local <paramref name="sentAt"/>, took <paramref name="up"/> to the server and <paramref name="down"/> back.</summary>
    private static void Ping(ClockFilter filter, double sentAt, double up, double down) =>
        Assert.True(filter.AddSample(sentAt, sentAt + up + TrueOffset, sentAt + up + down));
}
