using System.Diagnostics;

namespace Zentari.RelayServer;

/// <summary>A per-peer message budget: <c>rate</c> messages a second on average, up to <c>burst</c> at once.</summary>
internal sealed class TokenBucket(int rate, int burst)
{
    private double _tokens = burst;
    private long _last = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        var now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(burst, _tokens + ((now - _last) * (double)rate / Stopwatch.Frequency));
        _last = now;
        if (_tokens < 1)
        {
            return false;
        }

        _tokens -= 1;
        return true;
    }
}
