namespace Zentari.Game.Players;

/// <summary>
/// Decides when the host passes on a player's measured round trip, so that every scoreboard can
/// show it without a change on the wire each frame: a figure goes out when it becomes known or
/// unknown, and otherwise at most once in each whole <see cref="Interval"/> of the host's clock,
/// and only when it moved by more than <see cref="ToleranceMs"/> from the one last sent. Every
/// player's figure falls due in the same frame, so the changes of one second travel together.
/// </summary>
public sealed class RoundTripShare
{
    /// <summary>The figure sent while the round trip is not known (and for bots).</summary>
    public const int UnknownMs = -1;

    /// <summary>Seconds of the host's clock in which a known figure changes at most once.</summary>
    public const double Interval = 1.0;

    /// <summary>A known figure that moved by this many milliseconds or fewer is not sent again.</summary>
    public const int ToleranceMs = 3;

    private double lastSentTick = double.NegativeInfinity;

    /// <summary>The figure in whole milliseconds of a round trip in seconds; <see cref="UnknownMs"/> when it is not known.</summary>
    public static int ToMilliseconds(double seconds) =>
        double.IsFinite(seconds) && seconds >= 0 ? (int)Math.Min(int.MaxValue, Math.Round(seconds * 1000)) : UnknownMs;

    /// <summary>
    /// The figure to show from now on, given the one shown (<paramref name="shownMs"/>), the one
    /// measured (<paramref name="measuredSeconds"/>) and the time <paramref name="now"/> in seconds.
    /// </summary>
    public int Next(int shownMs, double measuredSeconds, double now)
    {
        var measured = ToMilliseconds(measuredSeconds);
        if (measured == shownMs)
        {
            return shownMs;
        }

        var tick = Math.Floor(now / Interval);
        var knownChange = measured != UnknownMs && shownMs != UnknownMs;
        if (knownChange && (tick <= lastSentTick || Math.Abs(measured - shownMs) <= ToleranceMs))
        {
            return shownMs;
        }

        lastSentTick = tick;
        return measured;
    }
}
