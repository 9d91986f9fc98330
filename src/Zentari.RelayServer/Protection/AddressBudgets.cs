using System.Net;

namespace Zentari.RelayServer;

/// <summary>
/// One budget (<see cref="TokenBucket"/>) per address, made when an address first spends and
/// forgotten once whole again. Addresses beyond a bound share one budget, so that a spray of
/// addresses cannot grow the table. Not thread-safe: the core uses it under its lock.
/// </summary>
internal sealed class AddressBudgets(double perSecond, int burst, TimeProvider time, int maxAddresses = 65536)
{
    private readonly Dictionary<IPAddress, TokenBucket> budgets = [];
    private readonly TokenBucket shared = new(perSecond, burst, time);

    /// <summary>Whether <paramref name="address"/> has at least one use left, without taking it.</summary>
    public bool HasToken(IPAddress? address) => Find(address) is not { } budget || budget.HasToken;

    /// <summary>Takes one use from the budget of <paramref name="address"/>; false when none was left.</summary>
    public bool TryTake(IPAddress? address)
    {
        var key = NetworkPrefix.AddressKey(address);
        if (!budgets.TryGetValue(key, out var budget))
        {
            if (budgets.Count >= maxAddresses)
            {
                return shared.TryTake();
            }

            budget = new TokenBucket(perSecond, burst, time);
            budgets.Add(key, budget);
        }

        return budget.TryTake();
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
        var key = NetworkPrefix.AddressKey(address);
        if (budgets.TryGetValue(key, out var budget))
        {
            return budget;
        }

        return budgets.Count >= maxAddresses ? shared : null;
    }
}
