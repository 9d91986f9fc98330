using System.Net;

namespace Zentari.RelayServer;

/// <summary>
/// Slows password guessing per address: each wrong password takes one use from the address's
/// budget, and while the budget is empty the relay answers passwords from there only after a
/// delay. A right password takes nothing. Addresses whose budget is whole again are forgotten.
/// Not thread-safe: the core uses it under its lock.
/// </summary>
internal sealed class PasswordGuessLimiter(double guessesPerSecond, int burst, TimeProvider time)
{
    private readonly AddressBudgets budgets = new(guessesPerSecond, burst, time);

    /// <summary>Whether a password from <paramref name="address"/> may be checked at once.</summary>
    public bool MayGuess(IPAddress? address) => budgets.HasToken(address);

    /// <summary>Counts a wrong password from <paramref name="address"/>.</summary>
    public void WrongGuess(IPAddress? address) => budgets.TryTake(address);

    /// <summary>Forgets the addresses whose budget has refilled.</summary>
    public void Sweep() => budgets.Sweep();
}
