/*
 * Checks how a ShotTiming judges a shot from when the shooter says it fired, when the server
 * received it and the outfit's interval. A shot is measured from the last accepted one, so the
 * order of calls matters and each case starts with a fresh instance. The times are plain seconds
 * near 10, with no clock or network behind them.
 */
using Zentari.Game.Combat;

namespace Zentari.Game.Tests.Combat;

public sealed class ShotTimingTests
{
    private const float Interval = 0.25f;

    [Fact]
    public void ShotsAtTheIntervalThatArriveTogetherAfterAStallAllPass()
    {
        // The oldest stamp is 1.05 s old when judged, which is not yet stale, and the stamps lie
        // full intervals apart; their shared arrival time does not count against them.
        var timing = new ShotTiming();

        // Fired 0.25 s apart during a one-second stall, received in one frame at its end.
        var verdicts = Enumerable.Range(0, 5).Select(i => timing.Judge(10 + (i * Interval), 11.05, Interval)).ToList();

        Assert.All(verdicts, v => Assert.Equal(ShotTimingVerdict.Accepted, v));
    }

    [Fact]
    public void TwiceTheRateHasEveryOtherShotRefused()
    {
        var timing = new ShotTiming();

        // Stamps lie 0.125 s apart: 10 passes, 10.125 is refused, and 10.25 is again measured from
        // 10 and passes, which gives 20 of each.
        var verdicts = Enumerable.Range(0, 40).Select(i => timing.Judge(10 + (i * Interval / 2), 10 + (i * Interval / 2) + 0.05, Interval)).ToList();

        Assert.Equal(20, verdicts.Count(v => v == ShotTimingVerdict.Accepted));
        Assert.Equal(20, verdicts.Count(v => v == ShotTimingVerdict.TooSoon));
    }

    public static TheoryData<double, double, ShotTimingVerdict> JitteryClocks => new()
    {
        // the link's jitter (seconds, alternating), the step of the shooter's clock before the last shot, its verdict
        { 0.0, -0.03, ShotTimingVerdict.TooSoon },
        { 0.02, -0.03, ShotTimingVerdict.Accepted },
        { 0.03, -0.05, ShotTimingVerdict.Accepted },
        { 0.2, -0.125, ShotTimingVerdict.TooSoon }, // however jittery, twice the outfit's rate is too fast
    };

    [Theory]
    [MemberData(nameof(JitteryClocks))]
    public void AClockStepWithinTheMeasuredJitterIsToleratedButNeverHalfTheInterval(double linkJitter, double step, ShotTimingVerdict expected)
    {
        var timing = new ShotTiming();
        // Regular stamps with uneven arrivals let the instance measure the link's jitter. At 0.2
        // the odd shots arrive 0.05 s before their own stamp, still within the allowance for the
        // future.
        for (var i = 0; i < 20; i++)
        {
            var firedAt = 10 + (i * Interval);
            Assert.Equal(ShotTimingVerdict.Accepted, timing.Judge(firedAt, firedAt + 0.15 + (i % 2 == 0 ? linkJitter : -linkJitter), Interval));
        }

        // The last accepted stamp is 14.75, so a step of -0.03 leaves a gap of 0.22: refused
        // without jitter, accepted with 0.02 of it.
        var last = 10 + (20 * Interval) + step;
        Assert.Equal(expected, timing.Judge(last, last + 0.15, Interval));
    }

    [Theory]
    [InlineData(0.25, ShotTimingVerdict.Accepted)]
    [InlineData(0.23, ShotTimingVerdict.Accepted)] // within the tolerance of a tenth of the interval
    [InlineData(0.22, ShotTimingVerdict.TooSoon)]
    [InlineData(0.0, ShotTimingVerdict.TooSoon)]
    [InlineData(-1.0, ShotTimingVerdict.TooSoon)] // earlier than the last accepted shot
    public void TheSecondShotIsJudgedByItsDistanceFromTheFirst(double gap, ShotTimingVerdict expected)
    {
        var timing = new ShotTiming();
        Assert.Equal(ShotTimingVerdict.Accepted, timing.Judge(10, 10.1, Interval));

        Assert.Equal(expected, timing.Judge(10 + gap, 11, Interval));
    }

    [Theory]
    [InlineData(10.4, ShotTimingVerdict.Accepted)]
    [InlineData(10.6, ShotTimingVerdict.FromTheFuture)]
    [InlineData(1e300, ShotTimingVerdict.FromTheFuture)]
    [InlineData(double.PositiveInfinity, ShotTimingVerdict.FromTheFuture)]
    [InlineData(double.NaN, ShotTimingVerdict.FromTheFuture)]
    [InlineData(8.1, ShotTimingVerdict.Accepted)]
    [InlineData(7.9, ShotTimingVerdict.Stale)]
    [InlineData(double.NegativeInfinity, ShotTimingVerdict.Stale)]
    public void StampsFromTheFutureBeyondARoundTripAndStaleOnesAreRefused(double firedAt, ShotTimingVerdict expected)
    {
        // With no earlier shot, only the distance from 10 decides: the limits lie between 0.4 and
        // 0.6 s ahead and between 1.9 and 2.1 s back.
        var timing = new ShotTiming();

        Assert.Equal(expected, timing.Judge(firedAt, 10, Interval));
    }

    [Fact]
    public void ARefusedShotDoesNotMoveTheMarkThatTheNextIsMeasuredFrom()
    {
        var timing = new ShotTiming();
        timing.Judge(10, 10, Interval);
        timing.Judge(10.1, 10.1, Interval);
        // Had a refused stamp become the mark, 10.25 would lie only 0.15 s after 10.1, or before
        // 12, and be refused below.
        timing.Judge(12, 10.2, Interval);

        Assert.Equal(10, timing.LastAccepted);
        Assert.Equal(ShotTimingVerdict.Accepted, timing.Judge(10.25, 10.3, Interval));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void WithoutAnIntervalOnlyTheTimeStampIsChecked(float interval)
    {
        var timing = new ShotTiming();
        // Ten equal stamps have gaps of zero, which a positive interval would refuse.
        Assert.All(Enumerable.Range(0, 10), _ => Assert.Equal(ShotTimingVerdict.Accepted, timing.Judge(10, 10, interval)));
    }
}
