using System.Buffers;
using System.Collections.Concurrent;
using LiteNetLib;

namespace Zentari.Networking;

/// <summary>
/// The library's manager with reliable sends handed to its logic thread rather than queued on
/// the game thread.
/// </summary>
/// <remarks>
/// The library marks a channel as waiting to be flushed with a flag its logic thread clears
/// after finding the channel empty. A send queued from another thread between that check and the
/// clearing finds the flag still set, does not schedule the channel, and waits until something
/// else passes on that channel: a client's lone ready would wait forever. Queueing reliable sends
/// on the logic thread, the one that clears the flag, closes that gap. Unreliable sends go to a
/// locked per-peer buffer that every update flushes, so they stay direct.
/// </remarks>
internal sealed class LiteNetLogicThreadManager(INetEventListener listener) : NetManager(listener)
{
    private readonly ConcurrentQueue<PendingSend> pending = new();

    /// <summary>Largest reliable message the library can cut into fragments for <paramref name="peer"/>.</summary>
    public long MaxReliableMessageSize(NetPeer peer) =>
        (long)(peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered) - FragmentHeaderSize) * MaxFragmentsCount;

    /// <summary>Copies <paramref name="data"/> and queues it for <paramref name="peer"/>; sends keep their order.</summary>
    public void SendReliable(NetPeer peer, ReadOnlySpan<byte> data)
    {
        byte[] copy = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(copy);
        pending.Enqueue(new PendingSend(peer, copy, data.Length));
    }

    /// <summary>Runs on the logic thread once per update, after the peers' updates.</summary>
    protected override void ProcessNtpRequests(float elapsedMilliseconds)
    {
        base.ProcessNtpRequests(elapsedMilliseconds);
        bool queued = false;
        while (pending.TryDequeue(out PendingSend send))
        {
            try
            {
                // A peer that closed meanwhile drops the message, as a direct send would.
                send.Peer.Send(send.Buffer, 0, send.Count, DeliveryMethod.ReliableOrdered);
                queued = true;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(send.Buffer);
            }
        }

        // The peers were updated before this ran: send on the next pass at once, not a tick later.
        if (queued)
        {
            TriggerUpdate();
        }
    }

    // Fragment id, part and count that every fragment carries besides the channel header.
    private const int FragmentHeaderSize = 6;

    private readonly record struct PendingSend(NetPeer Peer, byte[] Buffer, int Count);
}
