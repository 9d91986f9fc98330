using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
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
/// <para>
/// The library's own disconnect drops what is still waiting for an acknowledgement: a message
/// sent just before it (a leave, a goodbye) never arrives. With <see cref="TracksDelivery"/> on,
/// the manager counts each peer's reliable messages until they are acknowledged, and
/// <see cref="DisconnectWhenDelivered"/> and <see cref="StopWhenDelivered"/> let them go out
/// first, bounded in time, without blocking the caller.
/// </para>
/// </remarks>
public sealed class LogicThreadNetManager(INetEventListener listener, PacketLayerBase? extraPacketLayer = null) : NetManager(listener, extraPacketLayer)
{
    // Fragment id, part and count that every fragment carries besides the channel header.
    private const int FragmentHeaderSize = 6;

    // The user data of a tracked reliable send, which comes back in its delivery event.
    private static readonly object DeliveryMark = new();


    private readonly ConcurrentQueue<PendingSend> pending = new();

    // Reliable messages sent to each peer and not acknowledged yet (those still in the queue above included).
    private readonly ConditionalWeakTable<NetPeer, StrongBox<int>> undelivered = [];

    // Planned disconnects asked for on any thread, and those the logic thread waits on.
    private readonly ConcurrentQueue<PlannedDisconnect> plannedDisconnects = new();
    private readonly List<PlannedDisconnect> waitingDisconnects = [];
    private bool tracksDelivery;

    // 1 once a send has asked for an update that has not yet passed its end. Waking the logic
    // thread signals a wait handle, and on Unix every wait handle of the process shares one lock:
    // a server that woke it once per message from several receive threads queued them all on
    // that lock. Now only the first send after an update's end wakes it.
    private int wakeRequested;

    /// <summary>
    /// Whether reliable sends are counted per peer until acknowledged (off by default: a relay
    /// that forwards every message need not pay for it). Raises the library's delivery events on
    /// its logic thread, without waiting for a poll.
    /// </summary>
    public bool TracksDelivery
    {
        get => tracksDelivery;
        init
        {
            tracksDelivery = value;
            UnsyncedDeliveryEvent |= value;
        }
    }

    /// <summary>Reliable messages sent to <paramref name="peer"/> that it has not acknowledged yet; 0 when delivery is not tracked.</summary>
    public int UndeliveredCount(NetPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        return undelivered.TryGetValue(peer, out var count) ? Volatile.Read(ref count.Value) : 0;
    }

    /// <summary>
    /// Disconnects <paramref name="peer"/> once every reliable message sent to it so far has been
    /// acknowledged, or once <paramref name="limit"/> has passed, whichever comes first; returns at
    /// once. The task ends when the disconnect has been sent (or the peer was gone already): true
    /// when nothing sent was left unacknowledged. Without <see cref="TracksDelivery"/> the peer is
    /// disconnected at the logic thread's next update.
    /// </summary>
    public Task<bool> DisconnectWhenDelivered(NetPeer peer, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(peer);
        return Plan(peer, limit);
    }

    /// <summary>
    /// Disconnects every peer once all have acknowledged what was sent to them, or once
    /// <paramref name="limit"/> has passed, then stops the manager off its logic thread; returns at
    /// once. The task ends when the manager has stopped: true when nothing sent was left unacknowledged.
    /// </summary>
    public Task<bool> StopWhenDelivered(TimeSpan limit)
    {
        if (!IsRunning)
        {
            return Task.FromResult(true);
        }

        return Plan(null, limit).ContinueWith(
            static (planned, manager) =>
            {
                ((LogicThreadNetManager)manager!).Stop(true);
                return planned.Result;
            },
            this,
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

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
        var tracked = tracksDelivery && method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered;
        if (tracked)
        {
            Interlocked.Increment(ref undelivered.GetOrCreateValue(peer).Value);
        }

        pending.Enqueue(new PendingSend(peer, copy, data.Length, method, tracked));
        Wake(flush);
    }

    /// <summary>
    /// Counts a tracked message as delivered before the listener hears of it. The library's pooled
    /// events keep their user data when reused for a received message: the type tells them apart.
    /// </summary>
    protected override void ProcessEvent(NetEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (evt.Type == NetEvent.EType.MessageDelivered && ReferenceEquals(evt.UserData, DeliveryMark) && evt.Peer is NetPeer peer && undelivered.TryGetValue(peer, out var count))
        {
            Interlocked.Decrement(ref count.Value);
        }

        base.ProcessEvent(evt);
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
                if (send.Tracked)
                {
                    send.Peer.SendWithDeliveryEvent(send.Buffer, 0, send.Count, 0, send.Method, DeliveryMark);
                }
                else
                {
                    send.Peer.Send(send.Buffer, 0, send.Count, 0, send.Method);
                }

                queued = true;
            }
            catch when (send.Tracked)
            {
                Interlocked.Decrement(ref undelivered.GetOrCreateValue(send.Peer).Value);
                throw;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(send.Buffer);
            }
        }

        DisconnectThoseDelivered();

        // The peers were updated before this ran: run the next update at once, not a tick later.
        if (queued)
        {
            TriggerUpdate();
        }
    }

    private Task<bool> Plan(NetPeer? peer, TimeSpan limit)
    {
        // A manager that is not running has no peer left to disconnect, and no update to do it in.
        if (!IsRunning)
        {
            return Task.FromResult(true);
        }

        var planned = new PlannedDisconnect(peer, Stopwatch.GetTimestamp() + (long)(Math.Max(0, limit.TotalSeconds) * Stopwatch.Frequency));
        plannedDisconnects.Enqueue(planned);
        TriggerUpdate();
        return planned.Done.Task;
    }

    /// <summary>On the logic thread: sends the planned disconnects whose peers have acknowledged everything, or whose time is up.</summary>
    private void DisconnectThoseDelivered()
    {
        while (plannedDisconnects.TryDequeue(out var planned))
        {
            waitingDisconnects.Add(planned);
        }

        for (var i = waitingDisconnects.Count - 1; i >= 0; i--)
        {
            var planned = waitingDisconnects[i];
            var delivered = planned.Peer is { } peer ? !IsConnected(peer) || UndeliveredCount(peer) == 0 : AllDelivered();
            if (!delivered && Stopwatch.GetTimestamp() < planned.Deadline)
            {
                continue;
            }

            waitingDisconnects.RemoveAt(i);
            if (planned.Peer is { } one)
            {
                if (IsConnected(one))
                {
                    DisconnectPeer(one);
                }
            }
            else
            {
                DisconnectAll();
            }

            planned.Done.TrySetResult(delivered);
        }
    }

    private bool AllDelivered()
    {
        foreach (var peer in this)
        {
            if (IsConnected(peer) && UndeliveredCount(peer) > 0)
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsConnected(NetPeer peer) => (peer.ConnectionState & LiteNetLib.ConnectionState.Connected) != 0;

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

    private readonly record struct PendingSend(NetPeer Peer, byte[] Buffer, int Count, DeliveryMethod Method, bool Tracked);

    private sealed class PlannedDisconnect(NetPeer? peer, long deadline)
    {
        /// <summary>The peer to disconnect; null for every peer.</summary>
        public NetPeer? Peer { get; } = peer;

        public long Deadline { get; } = deadline;

        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
