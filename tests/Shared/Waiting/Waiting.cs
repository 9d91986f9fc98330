using System.Diagnostics;

namespace Zentari.Tests.Support;

/// <summary>A wait that did not see what it waited for; the message says what it saw instead.</summary>
public sealed class WaitTimeoutException(string message) : Exception(message);

/// <summary>
/// Waits for an event of another thread, peer or process: checks a condition until it holds,
/// bounded in wall-clock time, and fails with what it saw. No fixed sleeps.
/// </summary>
public static class Waiting
{
    /// <summary>How often a condition without a signal of its own is looked at again.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(5);

    /// <summary>
    /// Returns once <paramref name="condition"/> holds; throws <see cref="WaitTimeoutException"/>
    /// naming <paramref name="what"/> and <paramref name="seen"/> when it does not within
    /// <paramref name="limit"/>. <paramref name="poll"/> runs before each look (to pump events).
    /// </summary>
    public static void Until(Func<bool> condition, TimeSpan limit, string what, Func<string>? seen = null, Action? poll = null)
    {
        if (!TryUntil(condition, limit, poll))
        {
            throw new WaitTimeoutException(Describe(what, limit, seen));
        }
    }

    /// <summary>Like <see cref="Until"/>, returning false instead of throwing.</summary>
    public static bool TryUntil(Func<bool> condition, TimeSpan limit, Action? poll = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            poll?.Invoke();
            if (condition())
            {
                return true;
            }

            if (clock.Elapsed > limit)
            {
                return false;
            }

            Thread.Sleep(PollInterval);
        }
    }

    /// <summary>The asynchronous form of <see cref="Until"/>, for conditions met by tasks of this test.</summary>
    public static async Task UntilAsync(Func<bool> condition, TimeSpan limit, string what, Func<string>? seen = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
            {
                throw new WaitTimeoutException(Describe(what, limit, seen));
            }

            await Task.Delay(PollInterval).ConfigureAwait(false);
        }
    }

    /// <summary>Awaits <paramref name="task"/> for at most <paramref name="limit"/>; throws naming <paramref name="what"/> when it takes longer.</summary>
    public static async Task<T> WithinAsync<T>(Task<T> task, TimeSpan limit, string what, Func<string>? seen = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            return await task.WaitAsync(limit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new WaitTimeoutException(Describe(what, limit, seen));
        }
    }

    /// <summary>Awaits <paramref name="task"/> for at most <paramref name="limit"/>; throws naming <paramref name="what"/> when it takes longer.</summary>
    public static async Task WithinAsync(Task task, TimeSpan limit, string what, Func<string>? seen = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            await task.WaitAsync(limit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new WaitTimeoutException(Describe(what, limit, seen));
        }
    }

    internal static string Describe(string what, TimeSpan limit, Func<string>? seen) =>
        $"{what} did not happen within {limit.TotalSeconds:0.###} s." + (seen is null ? string.Empty : $" Seen:\n{seen()}");
}
