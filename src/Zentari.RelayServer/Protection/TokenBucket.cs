namespace Zentari.RelayServer;

/// <summary>
/// A budget of <c>rate</c> uses a second on average, up to <c>burst</c> at once, on the relay's
/// clock. Not thread-safe: each owner uses it from one thread at a time or under a lock.
/// </summary>
internal sealed class TokenBucket
{
    private readonly TimeProvider _time;
    private readonly double _rate;
    private readonly double _burst;
    private double _tokens;
    private long _last;

    public TokenBucket(double rate, double burst, TimeProvider time)
    {
        _time = time;
        _rate = rate;
        _burst = burst;
        _tokens = burst;
        _last = time.GetTimestamp();
    }

    /// <summary>Whether the budget is whole again, so that the bucket can be forgotten.</summary>
    public bool IsFull
    {
        get
        {
            Refill();
            return _tokens >= _burst;
        }
    }

    /// <summary>Whether at least one use is left, without taking it.</summary>
    public bool HasToken
    {
        get
        {
            Refill();
            return _tokens >= 1;
        }
    }

    public bool TryTake()
    {
        Refill();
        if (_tokens < 1)
        {
            return false;
        }

        _tokens -= 1;
        return true;
    }

    private void Refill()
    {
        var now = _time.GetTimestamp();
        _tokens = Math.Min(_burst, _tokens + (_time.GetElapsedTime(_last, now).TotalSeconds * _rate));
        _last = now;
    }
}
