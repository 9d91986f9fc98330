namespace Zentari.RelayServer;

/// <summary>
/// The players this relay's game-info documents sent to each relay lately. Until an entry of that
/// relay written after they had time to arrive shows them, they count against its room (see
/// <see cref="RelayChoice"/>); older ones are in the entry already, or never came.
/// </summary>
internal sealed class DirectedPlayers(TimeProvider time)
{
    /// <summary>How long a sent player takes at most to be connected where it was sent: document, connection, password.</summary>
    public static readonly TimeSpan ArrivalTime = TimeSpan.FromMilliseconds(500);

    private static readonly TimeSpan Kept = TimeSpan.FromSeconds(30);
    private readonly Lock gate = new();
    private readonly Dictionary<string, Queue<long>> sent = new(StringComparer.Ordinal);

    /// <summary>Notes one player sent to <paramref name="relay"/> now.</summary>
    public void Add(string relay)
    {
        lock (gate)
        {
            if (!sent.TryGetValue(relay, out var times))
            {
                sent[relay] = times = new Queue<long>();
            }

            times.Enqueue(time.GetUtcNow().ToUnixTimeMilliseconds());
        }
    }

    /// <summary>The players sent to a relay that its entry, written at <paramref name="writtenAtMilliseconds"/>, may not show yet.</summary>
    public int NotYetIn(string relay, long writtenAtMilliseconds)
    {
        var since = writtenAtMilliseconds - (long)ArrivalTime.TotalMilliseconds;
        var forgetBefore = time.GetUtcNow().ToUnixTimeMilliseconds() - (long)Kept.TotalMilliseconds;
        lock (gate)
        {
            if (!sent.TryGetValue(relay, out var times))
            {
                return 0;
            }

            while (times.Count > 0 && times.Peek() < forgetBefore)
            {
                times.Dequeue();
            }

            if (times.Count == 0)
            {
                sent.Remove(relay);
                return 0;
            }

            var count = 0;
            foreach (var at in times)
            {
                if (at > since)
                {
                    count++;
                }
            }

            return count;
        }
    }
}
