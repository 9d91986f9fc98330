namespace Zentari.RelayServer;

/// <summary>
/// A running total that many threads add to at once, such as the messages forwarded: each thread
/// adds to a slot on a cache line of its own, so that the receive threads of several UDP managers
/// do not pass one line between their cores for every message. Reading adds the slots up.
/// </summary>
internal sealed class StripedCount
{
    private const int Slots = 16;

    // Longs per 64-byte cache line; slot 0's line is left empty, away from the array's header.
    private const int Stride = 8;

    private readonly long[] slots = new long[(Slots + 1) * Stride];

    public void Increment() => Interlocked.Increment(ref slots[((Environment.CurrentManagedThreadId & (Slots - 1)) + 1) * Stride]);

    public long Value
    {
        get
        {
            long sum = 0;
            for (var slot = 1; slot <= Slots; slot++)
            {
                sum += Volatile.Read(ref slots[slot * Stride]);
            }

            return sum;
        }
    }
}
