using System.Diagnostics;

namespace Zentari.RelayServer.Tests.Support;

/// <summary>Bounded waits for a condition that another thread brings about.</summary>
internal static class Wait
{
    /// <summary>Polls <paramref name="done"/> until it holds or <paramref name="limit"/> (5 s by default) has passed; true when it held.</summary>
    public static bool Until(Func<bool> done, TimeSpan? limit = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > (limit ?? TimeSpan.FromSeconds(5)))
            {
                return false;
            }

            Thread.Sleep(5);
        }

        return true;
    }
}
