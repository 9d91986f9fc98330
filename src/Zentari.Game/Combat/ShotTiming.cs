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

    /// <summary>
    /// The largest share of the interval the tolerance grows to with a jittery clock: a client that
    /// fires twice as fast as its outfit allows (half the interval) is still refused.
    /// </summary>
    public const double MaxToleranceFraction = 0.3;

    // How much of each new shot's lead over the server's clock goes into the running figures.
    private const double Smoothing = 1.0 / 8;

    private double lastAccepted = double.NegativeInfinity;
    private double meanLead = double.NaN;
    private double jitter;

    /// <summary>The stamp of the last accepted shot; negative infinity before the first.</summary>
    public double LastAccepted => lastAccepted;

    /// <summary>
    /// How much, on average, a shot's age on arrival (server time less its stamp) strays from its
    /// running mean, in seconds: the shooter's clock corrections and the link's jitter together.
    /// </summary>
    public double Jitter => jitter;

    /// <summary>How much closer than the interval two shots may be stamped: a tenth of it, or twice the measured jitter, at most <see cref="MaxToleranceFraction"/> of it.</summary>
    public double Tolerance(float interval) => Math.Clamp(2 * jitter, interval * ToleranceFraction, interval * MaxToleranceFraction);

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

        // A clock that steps back a little (its estimate corrected) brings two honest stamps
        // closer than the interval: the tolerance follows the jitter measured on this shooter.
        if (interval > 0f && firedAt < lastAccepted + interval - Tolerance(interval))
        {
            return ShotTimingVerdict.TooSoon;
        }

        lastAccepted = firedAt;
        Measure(now - firedAt);
        return ShotTimingVerdict.Accepted;
    }

    private void Measure(double lead)
    {
        if (double.IsNaN(meanLead))
        {
            meanLead = lead;
            return;
        }

        var away = lead - meanLead;
        meanLead += away * Smoothing;
        jitter += (Math.Abs(away) - jitter) * Smoothing;
    }
}
