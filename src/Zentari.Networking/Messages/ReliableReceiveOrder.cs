using System.Buffers;

namespace Zentari.Networking;

/// <summary>
/// The receiving half of quick loss recovery on one connection (see <see cref="ReliableRepeater"/>).
/// Reliable messages reach it twice: in order on the reliable channel, numbered by the caller's
/// <see cref="ReliableSequence"/> as the channel hands them up, and as repeats inside unreliable
/// packets with their numbers, which may come first, late, twice or out of
/// order. Each number is handed on exactly once and in order; a repeat that runs ahead of a gap is
/// held until the gap is filled by either road.
/// </summary>
internal sealed class ReliableReceiveOrder
{
    /// <summary>Passes between acknowledgements that say nothing new, so that a lost one is made good.</summary>
    public const int AcknowledgementHeartbeat = 15;

    /// <summary>
    /// Passes an acknowledgement that says something new waits for a datagram to ride in before it
    /// goes on its own: short, because until it arrives the sender keeps the messages and repeats
    /// them once they are overdue, which cost a peer that sends little (an idle player) far more
    /// bytes than the acknowledgement's own small datagram.
    /// </summary>
    public const int NewAcknowledgementWait = 2;

    /// <summary>
    /// Whether an acknowledgement goes out this pass. One that says something new goes in the next
    /// datagram to the peer, or on its own after <see cref="NewAcknowledgementWait"/> passes without
    /// one; one that says nothing new rides along every heartbeat, or goes on its own now and then.
    /// </summary>
    public static bool AcknowledgementDue(bool changed, bool riding, int passesSinceLast) =>
        riding
            ? changed || passesSinceLast >= AcknowledgementHeartbeat
            : passesSinceLast >= (changed ? NewAcknowledgementWait : 4 * AcknowledgementHeartbeat);

    /// <summary>A repeat further ahead than this is dropped; the reliable channel will bring it.</summary>
    public const ulong MaxAhead = 4096;

    /// <summary>Bytes held at most for messages that ran ahead of a gap.</summary>
    public const int MaxHeldBytes = 256 * 1024;

    private readonly SortedDictionary<ulong, Held> held = [];
    private ulong nextToHand;
    private int heldBytes;

    /// <summary>Messages handed on first by a repeat rather than the reliable channel.</summary>
    public long Recovered { get; private set; }

    /// <summary>The number of the next message to hand on.</summary>
    public ulong Next => nextToHand;

    /// <summary>A message from the reliable channel with its number: handed on unless a repeat brought it already.</summary>
    public void OnReliable(ulong number, ArraySegment<byte> message, Action<ArraySegment<byte>> handOn)
    {
        if (number < nextToHand)
        {
            return;
        }

        // The reliable channel is complete and in order, so it can never skip past a gap.
        nextToHand = number + 1;
        Discard(number);
        handOn(message);
        HandOnHeld(handOn);
    }

    /// <summary>A repeated message with its number: handed on if it is the next one, held if it runs ahead.</summary>
    public void OnRepeat(ulong number, ArraySegment<byte> message, Action<ArraySegment<byte>> handOn)
    {
        if (number < nextToHand || number - nextToHand > MaxAhead)
        {
            return;
        }

        if (number == nextToHand)
        {
            nextToHand++;
            Recovered++;
            handOn(message);
            HandOnHeld(handOn);
            return;
        }

        if (held.ContainsKey(number) || heldBytes + message.Count > MaxHeldBytes)
        {
            return;
        }

        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, message.Count));
        message.AsSpan().CopyTo(copy);
        held.Add(number, new Held(copy, message.Count));
        heldBytes += message.Count;
    }

    /// <summary>
    /// Reads a block of repeats (after its type id): a count of runs, each a first number, a count
    /// and that many messages, and passes each message on to <see cref="OnRepeat"/>.
    /// </summary>
    public void OnRepeatBlock(NetworkReader reader, Action<ArraySegment<byte>> handOn)
    {
        var runs = reader.ReadPackedUInt32();
        if (runs > reader.Remaining)
        {
            throw new InvalidDataException($"A block of {runs} runs of repeated messages cannot fit in {reader.Remaining} bytes.");
        }

        for (uint run = 0; run < runs; run++)
        {
            var first = reader.ReadPackedUInt64();
            var count = reader.ReadPackedUInt32();
            if (count > reader.Remaining)
            {
                throw new InvalidDataException($"A run of {count} repeated messages cannot fit in {reader.Remaining} bytes.");
            }

            for (uint i = 0; i < count; i++)
            {
                var length = reader.ReadPackedUInt32();
                if (length > reader.Remaining)
                {
                    throw new InvalidDataException($"A repeated message of {length} bytes runs past its block.");
                }

                OnRepeat(first + i, reader.ReadBytes((int)length), handOn);
            }
        }
    }

    public void Clear()
    {
        foreach (var message in held.Values)
        {
            ArrayPool<byte>.Shared.Return(message.Buffer);
        }

        held.Clear();
        heldBytes = 0;
        nextToHand = 0;
        Recovered = 0;
    }

    private void HandOnHeld(Action<ArraySegment<byte>> handOn)
    {
        while (held.Remove(nextToHand, out var message))
        {
            nextToHand++;
            Recovered++;
            heldBytes -= message.Count;
            try
            {
                handOn(new ArraySegment<byte>(message.Buffer, 0, message.Count));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(message.Buffer);
            }
        }
    }

    private void Discard(ulong number)
    {
        if (held.Remove(number, out var message))
        {
            heldBytes -= message.Count;
            ArrayPool<byte>.Shared.Return(message.Buffer);
        }
    }

    private readonly record struct Held(byte[] Buffer, int Count);
}
