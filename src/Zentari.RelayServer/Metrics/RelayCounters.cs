using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// Running totals that the relay keeps for its metrics. Endpoint threads add to them side by side
/// without a lock; the metrics read them when scraped.
/// </summary>
internal sealed class RelayCounters
{
    private readonly long[] _forwarded = new long[2];
    private readonly long[] _dropped = new long[Enum.GetValues<DropReason>().Length];
    private readonly long[] _refused = new long[Enum.GetValues<ConnectionRefusal>().Length];
    private long _roomsRefused;
    private long _wrongPasswords;
    private long _guessesRefused;
    private long _slowPeersDropped;

    public void Forwarded(SendMode mode) => Interlocked.Increment(ref _forwarded[mode == SendMode.Reliable ? 0 : 1]);

    public void Dropped(DropReason reason) => Interlocked.Increment(ref _dropped[(int)reason]);

    public void Refused(ConnectionRefusal refusal) => Interlocked.Increment(ref _refused[(int)refusal]);

    public void RoomRefused() => Interlocked.Increment(ref _roomsRefused);

    public void WrongPassword() => Interlocked.Increment(ref _wrongPasswords);

    public void GuessRefused() => Interlocked.Increment(ref _guessesRefused);

    public void SlowPeerDropped() => Interlocked.Increment(ref _slowPeersDropped);

    public long ForwardedCount(SendMode mode) => Volatile.Read(ref _forwarded[mode == SendMode.Reliable ? 0 : 1]);

    public long DroppedCount(DropReason reason) => Volatile.Read(ref _dropped[(int)reason]);

    public long RefusedCount(ConnectionRefusal refusal) => Volatile.Read(ref _refused[(int)refusal]);

    public long RoomsRefused => Volatile.Read(ref _roomsRefused);

    public long WrongPasswords => Volatile.Read(ref _wrongPasswords);

    public long GuessesRefused => Volatile.Read(ref _guessesRefused);

    public long SlowPeersDropped => Volatile.Read(ref _slowPeersDropped);
}
