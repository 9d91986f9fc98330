using System.Diagnostics;
using System.Net;

namespace Zentari.Networking;

/// <summary>
/// How often one address may open a connection: a few at once, then one every
/// <c>1 / perSecond</c> seconds, so that a socket that reconnects whenever it is let go cannot stay
/// young enough never to be made room from. Addresses whose budget is whole again are forgotten.
/// Used on the transport's poll, one thread at a time.
/// </summary>
internal sealed class ConnectionRateLimiter(double perSecond, int burst)
{
    // Addresses beyond this many share one budget, so that a spray of addresses cannot grow the table.
    private const int MaxAddresses = 4096;
    private static readonly IPAddress Overflow = IPAddress.None;
    private readonly Dictionary<IPAddress, (double Tokens, long At, long LoggedAt)> budgets = [];

    /// <summary>
    /// Takes one connection from the budget of <paramref name="address"/>; false when none is
    /// left. <paramref name="log"/> says whether this refusal should be logged (one line per
    /// address every 10 seconds).
    /// </summary>
    public bool TryTake(IPAddress address, out bool log)
    {
        log = false;
        var now = Stopwatch.GetTimestamp();
        if (budgets.Count >= MaxAddresses)
        {
            Forget(now);
        }

        var key = budgets.Count >= MaxAddresses && !budgets.ContainsKey(address) ? Overflow : address;
        var (tokens, at, loggedAt) = budgets.TryGetValue(key, out var budget) ? budget : (burst, now, 0L);
        tokens = Math.Min(burst, tokens + (Stopwatch.GetElapsedTime(at, now).TotalSeconds * perSecond));
        if (tokens >= 1)
        {
            budgets[key] = (tokens - 1, now, loggedAt);
            return true;
        }

        log = loggedAt == 0 || Stopwatch.GetElapsedTime(loggedAt, now) >= TimeSpan.FromSeconds(10);
        budgets[key] = (tokens, now, log ? now : loggedAt);
        return false;
    }

    private void Forget(long now)
    {
        foreach (var (address, (tokens, at, _)) in budgets)
        {
            if (tokens + (Stopwatch.GetElapsedTime(at, now).TotalSeconds * perSecond) >= burst)
            {
                budgets.Remove(address);
            }
        }
    }
}
