using System.Net;

namespace Zentari.RelayServer;

/// <summary>
/// Slows password guessing per address: each wrong password takes one use from the address's
/// budget, and while the budget is empty the relay checks no password from there. A right password
/// takes nothing. Addresses whose budget is whole again are forgotten. Not thread-safe: the core
/// uses it under its lock.
/// </summary>
internal sealed class PasswordGuessLimiter(double guessesPerSecond, int burst, TimeProvider time)
{
    // Addresses beyond this many share one budget, so that a spray of addresses cannot grow the table.
    private const int MaxAddresses = 65536;
    private readonly Dictionary<IPAddress, TokenBucket> budgets = [];
    private readonly TokenBucket shared = new(guessesPerSecond, burst, time);

    /// <summary>Whether a password from <paramref name="address"/> may be checked now.</summary>
    public bool MayGuess(IPAddress? address) => Find(address) is not { } budget || budget.HasToken;

    /// <summary>Counts a wrong password from <paramref name="address"/>.</summary>
    public void WrongGuess(IPAddress? address)
    {
        var key = ConnectionAdmission.Key(address);
        if (!budgets.TryGetValue(key, out var budget))
        {
            if (budgets.Count >= MaxAddresses)
            {
                shared.TryTake();
                return;
            }

            budget = new TokenBucket(guessesPerSecond, burst, time);
            budgets.Add(key, budget);
        }

        budget.TryTake();
    }

    /// <summary>Forgets the addresses whose budget has refilled.</summary>
    public void Sweep()
    {
        foreach (var (address, budget) in budgets)
        {
            if (budget.IsFull)
            {
                budgets.Remove(address);
            }
        }
    }

    private TokenBucket? Find(IPAddress? address)
    {
        var key = ConnectionAdmission.Key(address);
        if (budgets.TryGetValue(key, out var budget))
        {
            return budget;
        }

        return budgets.Count >= MaxAddresses ? shared : null;
    }
}
