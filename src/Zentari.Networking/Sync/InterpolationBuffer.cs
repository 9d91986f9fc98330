using System.Numerics;

namespace Zentari.Networking;

/// <summary>
/// The recent poses of a remote object and the pose to draw now. Poses carry the sender's time;
/// the receiver maps its own clock onto the sender's from the quickest recent arrivals, and
/// shows the object as far behind that as the measured send interval and arrival jitter need,
/// no more. When the next pose is late it carries the motion on for a short while, and when the
/// pose arrives the difference is worked off over <see cref="CorrectionTime"/> instead of at once.
/// A jump (a teleport) is a cut in the poses: the object is drawn on the old side until the drawn
/// moment reaches the jump, then at once on the new side, and the link's measurements stay.
/// </summary>
public sealed class InterpolationBuffer
{
    /// <summary>Arrivals the send interval and the jitter are measured over.</summary>
    public const int Window = 40;

    private const int MaxPoses = 64;

    /// <summary>Slower than this (units per second, within the sender's rounding) counts as standing still.</summary>
    private const float RestSpeed = 0.05f;

    /// <summary>Fraction of the arrivals that must be in time; the rest are bridged by extrapolation.</summary>
    private const double InTimeFraction = 0.9;

    /// <summary>How fast the drawn moment may drift from the sender's pace: seconds per second.</summary>
    private const double DelaySlewRate = 0.1;

    /// <summary>A drawn moment further than this from its target is moved there at once.</summary>
    private const double MaxSlewedError = 0.25;

    private readonly List<Pose> poses = new(MaxPoses);
    private readonly double[] transits = new double[Window];
    private readonly double[] gaps = new double[Window];
    private readonly double[] scratch = new double[Window];
    private readonly double[] speeds = new double[3];
    private int speedCount;
    private int arrivals;
    private int gapCount;
    private double baseTransit;
    private double lag = double.NaN;
    private double lastSampleAt = double.NaN;
    private double lastRenderTime = double.NaN;
    private Vector2 lastIdealPosition;
    private Vector2 correction;

    /// <param name="nominalSendInterval">Seconds between the sender's poses until enough have been measured.</param>
    public InterpolationBuffer(double nominalSendInterval = 0.05)
    {
        NominalSendInterval = nominalSendInterval > 0 ? nominalSendInterval : 0.05;
        SendInterval = NominalSendInterval;
    }

    /// <summary>The sender's own interval between poses, the least the measured one may be.</summary>
    public double NominalSendInterval { get; }

    /// <summary>Longest the motion is carried on past the newest pose, in seconds.</summary>
    public double MaxExtrapolation { get; set; } = 0.1;

    /// <summary>Time constant, in seconds, of working off a correction after a late pose.</summary>
    public double CorrectionTime { get; set; } = 0.1;

    /// <summary>Least delay behind the quickest arrivals, in seconds.</summary>
    public double MinimumDelay { get; set; }

    /// <summary>Greatest delay behind the quickest arrivals, in seconds.</summary>
    public double MaximumDelay { get; set; } = 0.5;

    /// <summary>Poses held.</summary>
    public int Count => poses.Count;

    /// <summary>The newest pose received.</summary>
    public (double Time, Vector2 Position, float Rotation) Latest => poses.Count > 0 ? (poses[^1].Time, poses[^1].Position, poses[^1].Rotation) : default;

    /// <summary>Measured seconds between the sender's poses (the median of the recent gaps, at least the nominal interval).</summary>
    public double SendInterval { get; private set; }

    /// <summary>Seconds by which the late arrivals trail the quickest (the in-time fraction's bound).</summary>
    public double Jitter { get; private set; }

    /// <summary>Seconds between the receiver's samples (its frames), smoothed.</summary>
    public double SampleInterval { get; private set; }

    /// <summary>
    /// The delay the buffer aims for: one send interval plus the jitter, plus one of the
    /// receiver's frames, since a pose may wait that long to be read.
    /// </summary>
    public double TargetDelay => Math.Clamp(SendInterval + Jitter + SampleInterval, MinimumDelay, MaximumDelay);

    /// <summary>How far behind the quickest arrivals the object is drawn now, in seconds (NaN before the first sample).</summary>
    public double Delay => lag - baseTransit;

    /// <summary>Seconds from a sender's stamp to the quickest recent arrival, on the receiver's clock (NaN before the first pose).</summary>
    public double QuickestTransit => arrivals > 0 ? baseTransit : double.NaN;

    /// <summary>The sender's time of the pose drawn by the last sample (NaN before the first).</summary>
    public double RenderTime => lastRenderTime;

    /// <summary>Samples that carried the motion on past the newest pose.</summary>
    public long ExtrapolatedSamples { get; private set; }

    /// <summary>Samples that found the newest pose too old to carry on from: the object stood still.</summary>
    public long StarvedSamples { get; private set; }

    /// <summary>Forgets every pose and measurement (a new object).</summary>
    public void Clear()
    {
        poses.Clear();
        arrivals = 0;
        gapCount = 0;
        speedCount = 0;
        SendInterval = NominalSendInterval;
        Jitter = 0;
        lag = double.NaN;
        lastSampleAt = double.NaN;
        SampleInterval = 0;
        lastRenderTime = double.NaN;
        correction = Vector2.Zero;
    }

    /// <summary>Forgets the poses but keeps what was measured of the link (a jump shown at once).</summary>
    public void ForgetPoses()
    {
        poses.Clear();
        correction = Vector2.Zero;
    }

    /// <summary>
    /// Adds a pose sent at <paramref name="senderTime"/> and read at <paramref name="localNow"/>;
    /// older or repeated poses are ignored. A <paramref name="jump"/> is never interpolated or
    /// extrapolated across: nothing moves the object between it and the pose before.
    /// </summary>
    public bool Add(double senderTime, Vector2 position, float rotation, double localNow, bool jump = false)
    {
        if (poses.Count > 0 && senderTime <= poses[^1].Time)
        {
            return false;
        }

        if (poses.Count > 0)
        {
            // A pause of a resting sender says nothing about its pace while it moves.
            var gap = senderTime - poses[^1].Time;
            if (gap <= 3 * NominalSendInterval)
            {
                Record(gaps, ref gapCount, gap);
            }

            // After a pause (an object at rest is sent rarely) it stood where it was until it set
            // off, rather than creeping over the whole pause. A gap it walked all through (poses
            // lost on the way) is no pause.
            if (gap > 2.5 * SendInterval)
            {
                var rest = poses[^1];
                var setOff = SetOffBefore(rest.Position, position, jump);
                if (setOff < gap)
                {
                    Append(rest with { Time = senderTime - setOff, Jump = false });
                }
            }
            else if (!jump && gap <= 1.5 * SendInterval)
            {
                var speed = Vector2.Distance(poses[^1].Position, position) / (float)gap;
                if (speed >= RestSpeed)
                {
                    Record(speeds, ref speedCount, speed);
                }
            }
        }

        Record(transits, ref arrivals, localNow - senderTime);
        Append(new Pose(senderTime, position, rotation, jump));
        Measure();

        // A pose that changes what should have been drawn last (the motion was carried on past
        // the then newest pose, or guessed wrong) leaves the difference to be worked off. A jump
        // is never worked off, which would glide there; one the drawn moment has passed already
        // is shown at once.
        if (!double.IsNaN(lastRenderTime))
        {
            var revised = Evaluate(lastRenderTime, out _, out _);
            if (!jump)
            {
                correction += lastIdealPosition - revised;
            }
            else if (senderTime <= lastRenderTime)
            {
                correction = Vector2.Zero;
            }

            lastIdealPosition = revised;
        }

        return true;
    }

    /// <summary>
    /// How long before a pose that follows a pause the object set off from where it rested. At
    /// its last walking pace the way it came tells: so the copy starts when it did even where the
    /// first pose of the walk was lost (that pose would have been one send interval before this
    /// one, and the copy would stand meanwhile). A send interval where the pace is not known yet,
    /// or where a jump leaves the way meaningless.
    /// </summary>
    private double SetOffBefore(Vector2 rested, Vector2 position, bool jump)
    {
        var pace = 0f;
        for (var i = 0; i < Math.Min(speedCount, speeds.Length); i++)
        {
            // The fastest of the last few: the pose where a walk ended covers only part of an interval.
            pace = Math.Max(pace, (float)speeds[i]);
        }

        var way = Vector2.Distance(rested, position);
        if (jump || pace < RestSpeed || way < RestSpeed * NominalSendInterval)
        {
            return SendInterval;
        }

        return Math.Max(way / pace, 0.001);
    }

    /// <summary>The pose to draw at <paramref name="localNow"/>; false while no pose has arrived.</summary>
    public bool TrySample(double localNow, out Vector2 position, out float rotation)
    {
        if (poses.Count == 0)
        {
            position = default;
            rotation = 0;
            return false;
        }

        var elapsed = double.IsNaN(lastSampleAt) ? 0 : Math.Max(0, localNow - lastSampleAt);
        lastSampleAt = localNow;
        if (elapsed > 0)
        {
            SampleInterval = SampleInterval == 0 ? Math.Min(elapsed, 0.1) : SampleInterval + ((Math.Min(elapsed, 0.1) - SampleInterval) * 0.1);
        }

        // The drawn moment trails the local clock by the quickest transit plus the delay; it drifts
        // toward a changed target (a quicker arrival, more jitter) instead of jumping.
        var target = baseTransit + TargetDelay;
        lag = double.IsNaN(lag) || Math.Abs(target - lag) > MaxSlewedError
            ? target
            : lag + Math.Clamp(target - lag, -DelaySlewRate * elapsed, DelaySlewRate * elapsed);

        var renderTime = localNow - lag;
        if (JumpedBetween(lastRenderTime, renderTime))
        {
            // What was left to work off belongs to the old side of the jump.
            correction = Vector2.Zero;
        }

        Prune(renderTime);
        var ideal = Evaluate(renderTime, out rotation, out var kind);
        if (kind == SampleKind.Extrapolated)
        {
            ExtrapolatedSamples++;
        }
        else if (kind == SampleKind.Starved)
        {
            StarvedSamples++;
        }

        correction *= CorrectionTime > 0 ? (float)Math.Exp(-elapsed / CorrectionTime) : 0f;
        if (correction.LengthSquared() < 1e-10f)
        {
            correction = Vector2.Zero;
        }

        lastRenderTime = renderTime;
        lastIdealPosition = ideal;
        position = ideal + correction;
        return true;
    }

    private enum SampleKind
    {
        Interpolated,
        Extrapolated,
        Starved,
    }

    private static void Record(double[] ring, ref int count, double value)
    {
        ring[count % ring.Length] = value;
        count++;
    }

    private static float LerpAngle(float from, float to, float t)
    {
        var delta = (to - from) % 360f;
        if (delta > 180f)
        {
            delta -= 360f;
        }
        else if (delta < -180f)
        {
            delta += 360f;
        }

        return from + (delta * t);
    }

    private bool JumpedBetween(double from, double to)
    {
        for (var i = poses.Count - 1; i >= 0 && poses[i].Time > from; i--)
        {
            if (poses[i].Jump && poses[i].Time <= to)
            {
                return true;
            }
        }

        return false;
    }

    private void Append(Pose pose)
    {
        if (poses.Count == MaxPoses)
        {
            poses.RemoveAt(0);
        }

        poses.Add(pose);
    }

    private void Measure()
    {
        var transitCount = Math.Min(arrivals, Window);
        var quickest = double.PositiveInfinity;
        for (var i = 0; i < transitCount; i++)
        {
            quickest = Math.Min(quickest, transits[i]);
        }

        baseTransit = quickest;
        for (var i = 0; i < transitCount; i++)
        {
            scratch[i] = transits[i] - quickest;
        }

        Jitter = Quantile(scratch.AsSpan(0, transitCount), InTimeFraction);

        var gapsKept = Math.Min(gapCount, Window);
        if (gapsKept >= 3)
        {
            gaps.AsSpan(0, gapsKept).CopyTo(scratch);
            // Never below the sender's own rate: a burst of poses (a sender catching up) says nothing about its pace.
            SendInterval = Math.Clamp(Quantile(scratch.AsSpan(0, gapsKept), 0.5), NominalSendInterval, MaximumDelay);
        }
    }

    private static double Quantile(Span<double> values, double fraction)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        values.Sort();
        return values[Math.Min(values.Length - 1, (int)Math.Ceiling(fraction * (values.Length - 1)))];
    }

    /// <summary>Drops the poses that the drawn moment has passed, keeping two for the motion's direction (up to a jump too).</summary>
    private void Prune(double renderTime)
    {
        while (poses.Count > 3 && poses[2].Time <= renderTime)
        {
            poses.RemoveAt(0);
        }
    }

    private Vector2 Evaluate(double renderTime, out float rotation, out SampleKind kind)
    {
        var next = poses.FindIndex(p => p.Time > renderTime);
        if (next == 0)
        {
            // Before the oldest pose: it is the best there is.
            kind = SampleKind.Interpolated;
            rotation = poses[0].Rotation;
            return poses[0].Position;
        }

        if (next > 0)
        {
            var from = poses[next - 1];
            var to = poses[next];
            kind = SampleKind.Interpolated;
            if (to.Jump)
            {
                // Still before the jump: walking on where it was (it jumped at some moment before
                // the new pose), never on a glide across to where it went.
                rotation = from.Rotation;
                return next >= 2 && CarriedOn(poses[next - 2], from, renderTime - from.Time) is { } walked ? walked : from.Position;
            }

            var t = (float)((renderTime - from.Time) / (to.Time - from.Time));
            rotation = LerpAngle(from.Rotation, to.Rotation, t);
            return Vector2.Lerp(from.Position, to.Position, t);
        }

        // Past the newest pose: carry the last motion on for a short while, then hold.
        var latest = poses[^1];
        rotation = latest.Rotation;
        var ahead = renderTime - latest.Time;
        if (poses.Count < 2 || ahead <= 0)
        {
            kind = SampleKind.Interpolated;
            return latest.Position;
        }

        if (CarriedOn(poses[^2], latest, ahead) is not { } carried)
        {
            kind = SampleKind.Interpolated;
            return latest.Position;
        }

        kind = ahead > MaxExtrapolation ? SampleKind.Starved : SampleKind.Extrapolated;
        return carried;
    }

    /// <summary>
    /// The motion from <paramref name="previous"/> to <paramref name="latest"/> carried on for
    /// <paramref name="ahead"/> seconds (at most <see cref="MaxExtrapolation"/>); none where
    /// there is no motion to carry on.
    /// </summary>
    private Vector2? CarriedOn(Pose previous, Pose latest, double ahead)
    {
        // An object that was at rest (sent rarely, or not moving) simply stays where it is, and
        // nothing carries the motion across a jump.
        var span = latest.Time - previous.Time;
        var velocity = span > 0 ? (latest.Position - previous.Position) / (float)span : Vector2.Zero;
        if (latest.Jump || span <= 0 || span > 3 * SendInterval || velocity.LengthSquared() < RestSpeed * RestSpeed)
        {
            return null;
        }

        return latest.Position + (velocity * (float)Math.Min(ahead, MaxExtrapolation));
    }

    private readonly record struct Pose(double Time, Vector2 Position, float Rotation, bool Jump = false);
}
