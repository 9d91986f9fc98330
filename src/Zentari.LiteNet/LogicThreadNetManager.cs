using System.Buffers;
using System.Collections.Concurrent;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Zentari.LiteNet;

/// <summary>
/// LiteNetLib's manager with every channelled send (reliable or sequenced) handed to its own
/// logic thread instead of being queued on the caller's thread.
/// </summary>
/// <remarks>
/// LiteNetLib 2.1 marks a peer's channel as waiting to be flushed with a flag that its logic
/// thread clears after finding the channel empty. A send queued from another thread between that
/// check and the clearing finds the flag still set, does not schedule the channel, and then waits
/// in the queue until something else is sent or received on that channel: with one message in
/// flight (a client's lone ready, a relay's answer), forever. Queueing sends only on the logic
/// thread, the one that clears the flag, closes that gap. Unreliable sends go to a locked per-peer
/// buffer that every update flushes, so they stay direct.
/// </remarks>
public sealed class LogicThreadNetManager(INetEventListener listener, PacketLayerBase? extraPacketLayer = null) : NetManager(listener, extraPacketLayer)
{
    // Fragment id, part and count that every fragment carries besides the channel header.
    private const int FragmentHeaderSize = 6;

    private readonly ConcurrentQueue<PendingSend> pending = new();

    // 1 once a send has asked for an update that has not yet passed its end. Waking the logic
    // thread signals a wait handle, and on Unix every wait handle of the process shares one lock:
    // a server that woke it once per message from several receive threads queued them all on
    // that lock. Now only the first send after an update's end wakes it.
    private int wakeRequested;

    /// <summary>The largest reliable message the library can cut into fragments for <paramref name="peer"/>.</summary>
    public long MaxReliableMessageSize(NetPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        return (long)(peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered) - FragmentHeaderSize) * MaxFragmentsCount;
    }

    /// <summary>
    /// Sends <paramref name="data"/> to <paramref name="peer"/> on channel 0 from any thread. The
    /// bytes are copied before this returns and sends keep their order. With
    /// <paramref name="flush"/> the logic thread is woken at once; otherwise the send waits for its
    /// next tick (or for the library's <c>TriggerUpdate</c>). A manager that is not running
    /// drops the send, as the library does.
    /// </summary>
    public void Send(NetPeer peer, ReadOnlySpan<byte> data, DeliveryMethod method, bool flush = true)
    {
        ArgumentNullException.ThrowIfNull(peer);

        // An unreliable send with reliable ones still waiting for the logic thread goes after them
        // through the same queue: the library then sends them in one update, where it packs them
        // into one datagram, instead of this one now and theirs in the next update.
        if (method == DeliveryMethod.Unreliable && pending.IsEmpty)
        {
            peer.Send(data, 0, method);
            Wake(flush);
            return;
        }

        if (!IsRunning)
        {
            return;
        }

        var copy = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(copy);
        pending.Enqueue(new PendingSend(peer, copy, data.Length, method));
        Wake(flush);
    }

    /// <summary>Runs on the logic thread (or in a manual update) once per update, after the peers' updates.</summary>
    protected override void ProcessNtpRequests(float elapsedMilliseconds)
    {
        base.ProcessNtpRequests(elapsedMilliseconds);

        // A send since the last update's end may have come after its peer was flushed in this one:
        // one more update takes it, and the next send wakes the thread itself again.
        var queued = Interlocked.Exchange(ref wakeRequested, 0) == 1;
        while (pending.TryDequeue(out var send))
        {
            try
            {
                // A peer that closed meanwhile drops the message, as a direct send would.
                send.Peer.Send(send.Buffer, 0, send.Count, 0, send.Method);
                queued = true;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(send.Buffer);
            }
        }

        // The peers were updated before this ran: run the next update at once, not a tick later.
        if (queued)
        {
            TriggerUpdate();
        }
    }

    private void Wake(bool flush)
    {
        // Read before the exchange: while a wake is already asked for, as it mostly is under load,
        // the senders of every receive thread then share the flag's cache line instead of
        // taking it from each other with every message.
        if (flush && Volatile.Read(ref wakeRequested) == 0 && Interlocked.Exchange(ref wakeRequested, 1) == 0)
        {
            TriggerUpdate();
        }
    }

    private readonly record struct PendingSend(NetPeer Peer, byte[] Buffer, int Count, DeliveryMethod Method);
}
