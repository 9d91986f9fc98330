namespace Zentari.RelayServer;

/// <summary>
/// The players this relay's game-info documents sent to each relay lately. Until an entry of that
/// relay written after they had time to arrive shows them, they count against its room (see
/// <see cref="RelayChoice"/>); older ones are in the entry already, or never came. An entry that
/// shows more players than the one a player was sent on has them in it already, however soon it
/// was written: each player more stands for one sent, so that a quick arrival is not counted twice
/// (which would pass over a relay with one seat left).
/// </summary>
internal sealed class DirectedPlayers(TimeProvider time)
{
    /// <summary>How long a sent player takes at most to be connected where it was sent: document, connection, password.</summary>
    public static readonly TimeSpan ArrivalTime = TimeSpan.FromMilliseconds(500);

    private static readonly TimeSpan Kept = TimeSpan.FromSeconds(30);
    private readonly Lock gate = new();
    private readonly Dictionary<string, Queue<(long At, int PlayersShown)>> sent = new(StringComparer.Ordinal);

    /// <summary>Notes one player sent now to <paramref name="relay"/>, whose entry showed <paramref name="playersShown"/> players.</summary>
    public void Add(string relay, int playersShown)
    {
        lock (gate)
        {
            if (!sent.TryGetValue(relay, out var times))
            {
                sent[relay] = times = new Queue<(long, int)>();
            }

            times.Enqueue((time.GetUtcNow().ToUnixTimeMilliseconds(), playersShown));
        }
    }

    /// <summary>
    /// The players sent to a relay that its entry, written at <paramref name="writtenAtMilliseconds"/>
    /// and showing <paramref name="playersShown"/> players, may not show yet.
    /// </summary>
    public int NotYetIn(string relay, long writtenAtMilliseconds, int playersShown)
    {
        var since = writtenAtMilliseconds - (long)ArrivalTime.TotalMilliseconds;
        var forgetBefore = time.GetUtcNow().ToUnixTimeMilliseconds() - (long)Kept.TotalMilliseconds;
        lock (gate)
        {
            if (!sent.TryGetValue(relay, out var times))
            {
                return 0;
            }

            while (times.Count > 0 && times.Peek().At < forgetBefore)
            {
                times.Dequeue();
            }

            if (times.Count == 0)
            {
                sent.Remove(relay);
                return 0;
            }

            var count = 0;
            var fewestShown = int.MaxValue;
            foreach (var (at, shown) in times)
            {
                if (at > since)
                {
                    count++;
                    fewestShown = Math.Min(fewestShown, shown);
                }
            }

            return count == 0 ? 0 : Math.Max(0, count - Math.Max(0, playersShown - fewestShown));
        }
    }
}
