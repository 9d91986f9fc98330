using System.Numerics;

namespace Zentari.Networking.Tests.Sync;

/// <summary>The pose drawn for a remote object from scripted snapshot times, at 60 frames a second.</summary>
public sealed class InterpolationBufferTests
{
    private const double FrameTime = 1.0 / 60;
    private const double SendInterval = 0.05;
    private const float Speed = 5f;

    [Fact]
    public void OnASteadyLinkTheObjectIsDrawnOneSendIntervalAndOneFrameBehindAndMovesEveryFrame()
    {
        var run = new Run(transit: _ => 0.1);
        run.For(seconds: 4);

        Assert.InRange(run.Buffer.SendInterval, SendInterval - 1e-9, SendInterval + 1e-9);
        Assert.InRange(run.Buffer.Delay, SendInterval + FrameTime - 1e-6, SendInterval + (2 * FrameTime));
        Assert.Equal(0, run.Buffer.StarvedSamples);
        Assert.Equal(0, run.FramesStill);

        // Behind the sender by the transit plus the buffer's delay, and no more; a pose may wait
        // up to a frame to be read, which the receiver cannot tell from transit.
        Assert.InRange(run.LastLag, (0.1 + SendInterval) * Speed, (0.1 + SendInterval + (3 * FrameTime)) * Speed);
    }

    [Theory]
    [InlineData(0.02)]
    [InlineData(0.06)]
    public void TheDelayFollowsTheJitterAndTheObjectNeverStands(double jitter)
    {
        var random = new Random(3);
        var run = new Run(transit: _ => 0.15 + (random.NextDouble() * jitter));
        run.For(seconds: 8);

        Assert.Equal(0, run.Buffer.StarvedSamples);
        Assert.Equal(0, run.FramesStill);

        // No further behind than the slowest transit plus two send intervals.
        Assert.InRange(run.Buffer.Delay, SendInterval, SendInterval + jitter + (2 * FrameTime));
        Assert.True(run.MaxLag <= (0.15 + jitter + (2 * SendInterval)) * Speed, $"drawn {run.MaxLag / Speed * 1000:0} ms behind");
    }

    [Fact]
    public void ALostSnapshotIsBridgedWithoutStandingStillAndWithoutAJumpAfterwards()
    {
        var random = new Random(5);
        var run = new Run(transit: _ => 0.1 + (random.NextDouble() * 0.01), lost: index => index % 20 == 10 || index % 47 == 0);
        run.For(seconds: 8);

        Assert.Equal(0, run.FramesStill);
        Assert.Equal(0, run.Buffer.StarvedSamples);
        Assert.True(run.Buffer.ExtrapolatedSamples > 0, "the gaps should have been bridged by extrapolation");

        // Each frame moves about the object's own step: neither a stop nor a leap.
        var step = Speed * FrameTime;
        Assert.True(run.MaxStep < 1.6 * step, $"a step of {run.MaxStep:0.000} where one frame walks {step:0.000}");
    }

    [Fact]
    public void AnObjectTurningBackIsCorrectedSmoothlyAfterALateSnapshot()
    {
        // Walks right, then from 2 s left; the snapshot just after the turn is lost, so the
        // buffer first carries the motion on the wrong way.
        var run = new Run(transit: _ => 0.1, lost: index => index == 41, path: t => t < 2 ? (float)t * Speed : (float)(4 - t) * Speed);
        run.For(seconds: 4);

        Assert.True(run.Buffer.ExtrapolatedSamples > 0);
        Assert.True(run.MaxStep < 3 * Speed * FrameTime, $"a step of {run.MaxStep:0.000} after the turn");
        Assert.InRange(run.LastLag, -(0.1 + SendInterval + (3 * FrameTime)) * Speed, 0);
    }

    [Fact]
    public void APauseOfTheSenderIsHeldAndNotCreptThrough()
    {
        // Moves for 1 s, rests (sent once a second, as an unmoving object is) for 3 s, moves again.
        var run = new Run(transit: _ => 0.1, path: t => t < 1 ? (float)t * Speed : t < 4 ? Speed : (float)(t - 3) * Speed, restFrom: 1.05, restUntil: 4);
        var drawnDuringRest = new List<float>();
        run.For(seconds: 1.3);
        for (var t = 1.3; t < 4.1; t += FrameTime)
        {
            run.Frame();
            drawnDuringRest.Add(run.Drawn.X);
        }

        Assert.All(drawnDuringRest, x => Assert.InRange(x, Speed - 0.01f, Speed + 0.01f));
        Assert.Equal(0, run.Buffer.StarvedSamples);
        run.For(seconds: 1);
        Assert.True(run.Drawn.X > Speed + 1, "it should follow the new motion");
    }

    [Theory]
    [InlineData(0.005, true)]
    [InlineData(0.025, true)]
    [InlineData(0.005, false)]
    [InlineData(0.025, false)]
    public void AfterARestTheCopySetsOffWhenTheObjectDidEvenWhereTheWalksFirstPoseIsLost(double setOffAfterRestPose, bool firstPoseLost)
    {
        // Walks for 1 s, stands (sent once a second) until just after the pose of 4 s, walks on;
        // the pose of 4.05 s, the first of the new walk, may be lost.
        var setOff = 4 + setOffAfterRestPose;
        var run = new Run(
            transit: _ => 0.1,
            lost: index => firstPoseLost && index == 81,
            path: t => t < 1 ? (float)t * Speed : t < setOff ? Speed : Speed + ((float)(t - setOff) * Speed),
            restFrom: 1.05,
            restUntil: 4.05);
        run.For(seconds: 6);

        // Judged at the moment each frame shows: where the object walked then and a later pose
        // had come, its copy moved.
        Assert.True(run.FramesShownWalking > 60, $"only {run.FramesShownWalking} frames showed the walk");
        Assert.Equal(0, run.FramesShownStill);
        Assert.Equal(0, run.Buffer.StarvedSamples);
    }

    [Fact]
    public void ALongRestIsNoMeasureOfThePaceSoTheDelayStaysShort()
    {
        // A player standing for most of a minute is sent once a second meanwhile.
        var run = new Run(transit: _ => 0.1, path: t => t < 1 ? (float)t * Speed : t < 60 ? Speed : (float)(t - 59) * Speed, restFrom: 1.05, restUntil: 60);
        run.For(seconds: 60.2);

        Assert.InRange(run.Buffer.TargetDelay, SendInterval, SendInterval + (2 * FrameTime));
        Assert.InRange(run.LastLag, 0, (0.1 + SendInterval + (3 * FrameTime)) * Speed);
    }

    [Fact]
    public void ALongOutageCarriesTheMotionOnOnlyBrieflyThenHolds()
    {
        var run = new Run(transit: _ => 0.1, lost: index => index >= 40 && index < 50);
        run.For(seconds: 2.0 + 0.1 + SendInterval + 0.3);

        // The newest pose was sent at 1.95 s (x = 9.75); the drawing may run on 0.1 s past it.
        Assert.InRange(run.Drawn.X, 1.95f * Speed, (1.95f + 0.1f) * Speed + 0.001f);
        Assert.True(run.Buffer.StarvedSamples > 0);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.06)]
    public void AJumpKeepsTheLinksMeasuresAndTheObjectWalksOnAcrossIt(double jitter)
    {
        // Walks right, jumps 20 ahead at 3 s (a teleport), walks on.
        var random = new Random(11);
        var run = new Run(transit: _ => 0.15 + (random.NextDouble() * jitter), path: t => (float)t * Speed + (t >= 3 ? 20 : 0), jumpAt: 3);
        run.For(seconds: 2.9);
        var delayBefore = run.Buffer.Delay;
        var drawn = new List<float>();
        for (var t = 2.9; t < 4.5; t += FrameTime)
        {
            run.Frame();
            drawn.Add(run.Drawn.X);
        }

        // Drawn as far behind as before (not forgotten and measured anew), never standing, and
        // never between the place it left (15 at 3 s) and the one it reached (35).
        Assert.InRange(run.Buffer.Delay, delayBefore - FrameTime, delayBefore + FrameTime);
        Assert.Equal(0, run.FramesStill);
        Assert.Equal(0, run.Buffer.StarvedSamples);
        Assert.All(drawn, x => Assert.True(x <= (3 * Speed) + 0.01f || x >= (3 * Speed) + 20, $"drawn at {x}, between the two places"));
        Assert.True(drawn[^1] > (4 * Speed) + 20, $"it should walk on from the new place, it is at {drawn[^1]}");
    }

    [Fact]
    public void OldAndRepeatedPosesAreIgnored()
    {
        var buffer = new InterpolationBuffer(SendInterval);
        Assert.True(buffer.Add(1.0, new Vector2(1, 0), 0, 1.1));
        Assert.False(buffer.Add(1.0, new Vector2(9, 0), 0, 1.12));
        Assert.False(buffer.Add(0.95, new Vector2(9, 0), 0, 1.13));
        Assert.Equal(new Vector2(1, 0), buffer.Latest.Position);
        Assert.False(new InterpolationBuffer().TrySample(1, out _, out _));
    }

    /// <summary>A sender at 20 poses a second along <c>x = path(t)</c>, a receiver drawing at 60 frames a second.</summary>
    private sealed class Run
    {
        private readonly Func<int, double> transit;
        private readonly Func<int, bool> lost;
        private readonly Func<double, float> path;
        private readonly double restFrom;
        private readonly double restUntil;
        private readonly double jumpAt;
        private readonly List<(double ArriveAt, double Time, float X)> inFlight = [];
        private int nextIndex;
        private double lastRestSent = double.NegativeInfinity;
        private double now;
        private double lastShown = double.NaN;
        private bool hasDrawn;

        public Run(Func<int, double> transit, Func<int, bool>? lost = null, Func<double, float>? path = null, double restFrom = double.MaxValue, double restUntil = double.MaxValue, double jumpAt = double.MaxValue)
        {
            this.jumpAt = jumpAt;
            this.transit = transit;
            this.lost = lost ?? (_ => false);
            this.path = path ?? (t => (float)t * Speed);
            this.restFrom = restFrom;
            this.restUntil = restUntil;
        }

        public InterpolationBuffer Buffer { get; } = new(SendInterval);

        public Vector2 Drawn { get; private set; }

        public int FramesStill { get; private set; }

        public double MaxStep { get; private set; }

        /// <summary>Frames whose shown moment (the buffer's render time) had the sender walking since the last frame's.</summary>
        public int FramesShownWalking { get; private set; }

        /// <summary>
        /// Of <see cref="FramesShownWalking"/>, those where the drawn object did not move though a
        /// pose from after the shown moment had come (before one comes, nothing tells it moved).
        /// </summary>
        public int FramesShownStill { get; private set; }

        public double LastLag { get; private set; }

        public double MaxLag { get; private set; }

        public void For(double seconds)
        {
            var end = now + seconds;
            while (now < end - 1e-9)
            {
                Frame();
            }
        }

        public void Frame()
        {
            now += FrameTime;
            while (nextIndex * SendInterval <= now + 1e-9)
            {
                var sentAt = nextIndex * SendInterval;
                var resting = sentAt >= restFrom && sentAt < restUntil;
                if (!resting || sentAt - lastRestSent >= 1.0)
                {
                    if (resting)
                    {
                        lastRestSent = sentAt;
                    }

                    if (!lost(nextIndex))
                    {
                        inFlight.Add((sentAt + transit(nextIndex), sentAt, path(sentAt)));
                    }
                }

                nextIndex++;
            }

            // Arrivals in the order sent, none before the one ahead of it (as on one wire).
            inFlight.Sort((a, b) => a.Time.CompareTo(b.Time));
            var wire = double.NegativeInfinity;
            for (var i = 0; i < inFlight.Count; i++)
            {
                wire = Math.Max(wire, inFlight[i].ArriveAt);
                inFlight[i] = inFlight[i] with { ArriveAt = wire };
            }

            while (inFlight.Count > 0 && inFlight[0].ArriveAt <= now)
            {
                // The first pose past the jump is the jump, as the synchroniser tells it by its distance.
                var jump = inFlight[0].Time >= jumpAt && Buffer.Latest.Time < jumpAt;
                Buffer.Add(inFlight[0].Time, new Vector2(inFlight[0].X, 0), 0, now, jump);
                inFlight.RemoveAt(0);
            }

            if (!Buffer.TrySample(now, out var position, out _))
            {
                return;
            }

            // Counted once the receiver is under way, and only while the sender moves.
            var senderMoving = now > 1.0 && Math.Abs(path(now) - path(now - FrameTime)) > 1e-6 && !(now - 0.3 >= restFrom && now - 0.3 < restUntil);
            if (hasDrawn && now > 1.0)
            {
                double step = Math.Abs(position.X - Drawn.X);
                MaxStep = Math.Max(MaxStep, step);
                if (senderMoving && step < 1e-6)
                {
                    FramesStill++;
                }
            }

            var shown = Buffer.RenderTime;
            if (hasDrawn && now > 1.0 && shown > lastShown && Math.Abs(path(shown) - path(lastShown)) > 1e-6)
            {
                FramesShownWalking++;
                if (Math.Abs(position.X - Drawn.X) < 1e-6 && Buffer.Latest.Time > shown)
                {
                    FramesShownStill++;
                }
            }

            lastShown = shown;
            hasDrawn = true;
            Drawn = position;
            LastLag = path(now) - position.X;
            if (now > 1.0)
            {
                MaxLag = Math.Max(MaxLag, LastLag);
            }
        }
    }
}
