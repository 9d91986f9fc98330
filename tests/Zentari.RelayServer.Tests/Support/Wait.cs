namespace Zentari.RelayServer.Tests.Support;

/// <summary>Bounded waits for a condition that another thread brings about; new tests use <see cref="Waiting"/>, which says what it saw.</summary>
internal static class Wait
{
    /// <summary>Polls <paramref name="done"/> until it holds or <paramref name="limit"/> (20 s by default) has passed; true when it held.</summary>
    public static bool Until(Func<bool> done, TimeSpan? limit = null) => Waiting.TryUntil(done, limit ?? TimeSpan.FromSeconds(20));
}
