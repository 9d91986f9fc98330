/*
 * Holds the running totals the relay adds to as things happen and reads back when metrics are
 * collected. Writers call a method named for the event, which adds one atomically to its own
 * number, so no lock is taken. Totals split by reason live in arrays indexed by the enum value,
 * and the forwarded messages in two striped counts. RelayMetrics reads the totals through the
 * properties and the Count methods. Each number is read by itself, so a set read together may be a
 * few events apart.
 */
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// Running totals that the relay keeps for its metrics. Endpoint threads add to them side by side
/// without a lock; the metrics read them when scraped.
/// </summary>
internal sealed class RelayCounters
{
    private readonly StripedCount forwardedReliably = new();
    private readonly StripedCount forwardedUnreliably = new();
    /// <summary>
    /// One slot per enum member, indexed by the member's value: TooLarge uses slot 0,
    /// TooLargeToSend slot 6. This and the arrays below need enum values that run from 0 without
    /// gaps; a member given a higher value would index past the end.
    /// </summary>
    private readonly long[] dropped = new long[Enum.GetValues<DropReason>().Length];
    private readonly long[] refused = new long[Enum.GetValues<ConnectionRefusal>().Length];
    private readonly long[] roomsRefused = new long[Enum.GetValues<RoomRefusal>().Length];
    /// <summary>
    /// Shares its index with refused but counts peers let go, not newcomers turned away.
    /// </summary>
    private readonly long[] madeRoom = new long[Enum.GetValues<ConnectionRefusal>().Length];
    private long wrongPasswords;
    private long roomListsBuilt;
    private long joinsUnanswered;
    private long roomListsDeferred;
    private long guessesRefused;
    private long slowPeersDropped;
    private long wrongCodes;
    private long codeGuessesRefused;
    private long introductions;
    private long introductionsRefused;
    private long introductionsOverRate;

    /// <summary>
    /// A mode other than Reliable counts as unreliable, here and in ForwardedCount.
    /// </summary>
    public void Forwarded(SendMode mode) => (mode == SendMode.Reliable ? forwardedReliably : forwardedUnreliably).Increment();

    public void Dropped(DropReason reason) => Interlocked.Increment(ref dropped[(int)reason]);

    public void Refused(ConnectionRefusal refusal) => Interlocked.Increment(ref refused[(int)refusal]);

    public void RoomRefused(RoomRefusal refusal) => Interlocked.Increment(ref roomsRefused[(int)refusal]);

    /// <summary>Counts a peer let go to make room for a newcomer, by the limit that was reached.</summary>
    public void MadeRoom(ConnectionRefusal limit) => Interlocked.Increment(ref madeRoom[(int)limit]);

    public void JoinUnanswered() => Interlocked.Increment(ref joinsUnanswered);

    public long JoinsUnanswered => Volatile.Read(ref joinsUnanswered);

    public void RoomListBuilt() => Interlocked.Increment(ref roomListsBuilt);

    public void RoomListDeferred() => Interlocked.Increment(ref roomListsDeferred);

    public long RoomListsBuilt => Volatile.Read(ref roomListsBuilt);

    public long RoomListsDeferred => Volatile.Read(ref roomListsDeferred);

    public void WrongPassword() => Interlocked.Increment(ref wrongPasswords);

    public void GuessRefused() => Interlocked.Increment(ref guessesRefused);

    public void SlowPeerDropped() => Interlocked.Increment(ref slowPeersDropped);

    public void WrongCode() => Interlocked.Increment(ref wrongCodes);

    public void CodeGuessRefused() => Interlocked.Increment(ref codeGuessesRefused);

    public void Introduced() => Interlocked.Increment(ref introductions);

    /// <summary>
    /// Counts the refusal in the total and, when the rate was the cause, in a second count too.
    /// Over-rate refusals are thus a part of IntroductionsRefused, not an addition to it: three
    /// refusals, one over the rate, give 3 and 1.
    /// </summary>
    public void IntroductionRefused(bool overRate)
    {
        Interlocked.Increment(ref introductionsRefused);
        if (overRate)
        {
            Interlocked.Increment(ref introductionsOverRate);
        }
    }

    /// <summary>Introduction requests refused before their token was looked at: their address was above its rate.</summary>
    public long IntroductionsOverRate => Volatile.Read(ref introductionsOverRate);

    public long Introductions => Volatile.Read(ref introductions);

    public long IntroductionsRefused => Volatile.Read(ref introductionsRefused);

    /// <summary>
    /// Sums the stripes on each call, so an increment made meanwhile may or may not be included.
    /// </summary>
    public long ForwardedCount(SendMode mode) => (mode == SendMode.Reliable ? forwardedReliably : forwardedUnreliably).Value;

    /// <summary>
    /// The volatile read takes the 64-bit value whole while other threads add to it.
    /// </summary>
    public long DroppedCount(DropReason reason) => Volatile.Read(ref dropped[(int)reason]);

    public long RefusedCount(ConnectionRefusal refusal) => Volatile.Read(ref refused[(int)refusal]);

    public long RoomsRefusedCount(RoomRefusal refusal) => Volatile.Read(ref roomsRefused[(int)refusal]);

    public long MadeRoomCount(ConnectionRefusal limit) => Volatile.Read(ref madeRoom[(int)limit]);

    public long WrongPasswords => Volatile.Read(ref wrongPasswords);

    public long GuessesRefused => Volatile.Read(ref guessesRefused);

    public long SlowPeersDropped => Volatile.Read(ref slowPeersDropped);

    public long WrongCodes => Volatile.Read(ref wrongCodes);

    public long CodeGuessesRefused => Volatile.Read(ref codeGuessesRefused);
}
