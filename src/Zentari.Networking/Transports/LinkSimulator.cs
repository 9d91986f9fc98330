namespace Zentari.Networking;

/// <summary>
/// What the wire does to each message a <see cref="MemoryTransport"/> sends: a one-way delay
/// with jitter, unreliable messages lost at random and, when asked, reliable ones held back by
/// the resends their lost attempts would take. One seeded generator decides, so runs repeat
/// exactly.
/// </summary>
internal sealed class LinkSimulator
{
    private Random? random;

    /// <summary>One-way delay in seconds of every message.</summary>
    public double Latency { get; set; }

    /// <summary>Seconds by which a message's delay may differ from <see cref="Latency"/> either way (uniform).</summary>
    public double Jitter { get; set; }

    /// <summary>Chance from 0 to 1 that an unreliable message, or one attempt of a reliable one, is lost.</summary>
    public double LossProbability { get; set; }

    /// <summary>When above 0, the extra seconds a reliable message takes for each lost attempt.</summary>
    public double ReliableResendDelay { get; set; }

    /// <summary>Seed of the generator; read when the generator is first needed.</summary>
    public int RandomSeed { get; set; } = 1;

    private Random Random => random ??= new Random(RandomSeed);

    /// <summary>
    /// The delay of one message on the wire, and the extra time of its resends; false when an
    /// unreliable message is lost.
    /// </summary>
    public bool TrySchedule(int channelId, out double delay, out double resendDelay)
    {
        delay = Latency;
        resendDelay = 0;
        if (Jitter > 0)
        {
            delay = Math.Max(0, delay + (((Random.NextDouble() * 2) - 1) * Jitter));
        }

        if (LossProbability <= 0)
        {
            return true;
        }

        if (channelId == Channels.Unreliable)
        {
            return Random.NextDouble() >= LossProbability;
        }

        if (ReliableResendDelay > 0)
        {
            // Each attempt is lost on its own; a cap keeps a probability of 1 from looping.
            for (var attempt = 0; attempt < 64 && Random.NextDouble() < LossProbability; attempt++)
            {
                resendDelay += ReliableResendDelay;
            }
        }

        return true;
    }
}
