using System.Net;

namespace Zentari.RelayServer;

/// <summary>
/// How many native connect requests an address may send: a few a second on average and a whole
/// share of peers at once, so that a household or a café behind one router reconnecting gets
/// through, while a stream of requests from one address is dropped before the library builds
/// anything for it. Asking reserves no place; a request admitted here still goes through the
/// relay's admission. Thread-safe: every manager's receive thread asks, and its lock guards
/// nothing else.
/// </summary>
internal sealed class ConnectRequestBudget(RelayServerOptions options, TimeProvider time)
{
    private readonly Lock gate = new();
    private readonly AddressBudgets budgets = new(RateOf(options), BurstOf(options), time);

    /// <summary>
    /// Requests per second an address may send on average: never fewer than it may have waiting
    /// to authenticate at once, since a lower rate would make that limit unreachable.
    /// </summary>
    public static double RateOf(RelayServerOptions options) => Math.Max(options.ConnectRequestsPerSecondPerAddress, options.MaxPendingConnectionsPerAddress);

    /// <summary>
    /// Requests an address may send at once: as many as it may hold peers, so that all of them
    /// can come back together after a relay restart or a lost link, and at least two seconds' worth.
    /// </summary>
    public static int BurstOf(RelayServerOptions options) => Math.Max((int)Math.Min(int.MaxValue, Math.Ceiling(2 * RateOf(options))), options.MaxPeersPerAddress);

    /// <summary>Takes one request from the budget of <paramref name="address"/>; false when it has none left.</summary>
    public bool TryTake(IPAddress address)
    {
        lock (gate)
        {
            return budgets.TryTake(address);
        }
    }

    /// <summary>Forgets the addresses whose budget has refilled.</summary>
    public void Sweep()
    {
        lock (gate)
        {
            budgets.Sweep();
        }
    }
}
