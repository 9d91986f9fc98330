namespace Zentari.Game.Combat;

/// <summary>What the server makes of a shot's time stamp.</summary>
public enum ShotTimingVerdict
{
    /// <summary>At least an interval (less the tolerance) after the last accepted shot, and neither from the future nor stale.</summary>
    Accepted,

    /// <summary>Closer to the last accepted shot than the outfit allows.</summary>
    TooSoon,

    /// <summary>Stamped later than the server's clock plus a round trip.</summary>
    FromTheFuture,

    /// <summary>Stamped longer ago than any stall that a shot is still spawned after.</summary>
    Stale,
}

/// <summary>
/// Judges a shooter's rate by the network times its shots were fired at, not by when they
/// arrive: shots that a stall of the network bunches together keep their spacing and pass,
/// while a client that fires faster than its outfit allows does not.
/// </summary>
public sealed class ShotTiming
{
    /// <summary>
    /// How far ahead of the server's clock a stamp may lie: a client's estimate of the server's
    /// clock errs by at most half its round trip, so this covers round trips up to a second.
    /// </summary>
    public const double FutureAllowance = 0.5;

    /// <summary>Oldest stamp accepted, in seconds before now: a stall longer than this drops its shots.</summary>
    public const double MaxAge = 2.0;

    /// <summary>Share of the interval by which shots may come closer, for the client's clock corrections.</summary>
    public const double ToleranceFraction = 0.1;

    private double lastAccepted = double.NegativeInfinity;

    /// <summary>The stamp of the last accepted shot; negative infinity before the first.</summary>
    public double LastAccepted => lastAccepted;

    /// <summary>
    /// Judges a shot fired at <paramref name="firedAt"/> and received at <paramref name="now"/>
    /// (network time, seconds) by a wearer whose outfit fires every <paramref name="interval"/>
    /// seconds; an accepted shot becomes the one the next is measured from.
    /// </summary>
    public ShotTimingVerdict Judge(double firedAt, double now, float interval)
    {
        if (double.IsNaN(firedAt) || firedAt > now + FutureAllowance)
        {
            return ShotTimingVerdict.FromTheFuture;
        }

        if (firedAt < now - MaxAge)
        {
            return ShotTimingVerdict.Stale;
        }

        if (interval > 0f && firedAt < lastAccepted + (interval * (1 - ToleranceFraction)))
        {
            return ShotTimingVerdict.TooSoon;
        }

        lastAccepted = firedAt;
        return ShotTimingVerdict.Accepted;
    }
}
