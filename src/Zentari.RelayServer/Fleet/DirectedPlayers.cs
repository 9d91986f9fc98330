namespace Zentari.RelayServer;

/// <summary>
/// The players this relay's game-info documents sent to each relay lately: until the next
/// entries show them arrived, they count against that relay's room (see <see cref="RelayChoice"/>).
/// </summary>
internal sealed class DirectedPlayers(TimeProvider time, TimeSpan window)
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, Queue<long>> sent = new(StringComparer.Ordinal);

    public void Add(string relay)
    {
        lock (gate)
        {
            if (!sent.TryGetValue(relay, out var times))
            {
                sent[relay] = times = new Queue<long>();
            }

            times.Enqueue(time.GetTimestamp());
        }
    }

    public int Count(string relay)
    {
        lock (gate)
        {
            if (!sent.TryGetValue(relay, out var times))
            {
                return 0;
            }

            while (times.Count > 0 && time.GetElapsedTime(times.Peek()) > window)
            {
                times.Dequeue();
            }

            if (times.Count == 0)
            {
                sent.Remove(relay);
            }

            return times.Count;
        }
    }
}
