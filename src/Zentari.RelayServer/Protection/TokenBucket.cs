namespace Zentari.RelayServer;

/// <summary>
/// A budget of <c>rate</c> uses a second on average, up to <c>burst</c> at once, on the relay's
/// clock. Not thread-safe: each owner uses it from one thread at a time or under a lock.
/// </summary>
internal sealed class TokenBucket
{
    private readonly TimeProvider time;
    private readonly double rate;
    private readonly double burst;
    private double tokens;
    private long last;

    public TokenBucket(double rate, double burst, TimeProvider time)
    {
        this.time = time;
        this.rate = rate;
        this.burst = burst;
        tokens = burst;
        last = time.GetTimestamp();
    }

    /// <summary>Whether the budget is whole again, so that the bucket can be forgotten.</summary>
    public bool IsFull
    {
        get
        {
            Refill();
            return tokens >= burst;
        }
    }

    /// <summary>Whether at least one use is left, without taking it.</summary>
    public bool HasToken
    {
        get
        {
            Refill();
            return tokens >= 1;
        }
    }

    public bool TryTake() => TryTake(1);

    /// <summary>Takes <paramref name="count"/> uses at once when that many are left.</summary>
    public bool TryTake(double count)
    {
        Refill();
        if (tokens < count)
        {
            return false;
        }

        tokens -= count;
        return true;
    }

    private void Refill()
    {
        var now = time.GetTimestamp();
        tokens = Math.Min(burst, tokens + (time.GetElapsedTime(last, now).TotalSeconds * rate));
        last = now;
    }
}
