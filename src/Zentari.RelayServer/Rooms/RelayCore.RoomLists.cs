using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// Room lists: one build shared by every peer that asks (<see cref="RoomListCache"/>), and a bound
/// on what all peers together have waiting to be sent, so that many lobby peers asking at once
/// cannot fill the relay's memory, and a bound on the room-list bytes sent per second, so that
/// lists go out spread over the sweeps instead of in bursts that delay other rooms' traffic. A
/// request that cannot be answered at once is answered once, later, from the sweep.
/// </summary>
internal sealed partial class RelayCore
{
    // Peers whose request is paid for and waits for a fresh build or for room in the send queues.
    private readonly HashSet<RelayPeer> waitingForRoomList = [];
    private RoomListCache? roomListCache;

    // What all peers had waiting at the last sweep, plus the room lists handed out since.
    private long queuedEstimate;

    // The room-list bytes all peers together may be sent now (RoomListBytesPerSecond).
    private TokenBucket? roomListBytes;

    private double RoomListBytesBurst => Math.Max(options.RoomListBytesPerSecond / 4.0, 2.0 * options.MaxRoomListBytes);

    private TokenBucket RoomListBytes => roomListBytes ??= new TokenBucket(options.RoomListBytesPerSecond, RoomListBytesBurst, time);

    private RoomListCache RoomListCache => roomListCache ??= new RoomListCache(time, TimeSpan.FromSeconds(options.RoomListIntervalSeconds));

    /// <summary>Answers at once while the peer's room-list budget and the relay's queue allow; otherwise one answer follows later.</summary>
    private void RequestRoomList(RelayPeer peer)
    {
        if (owedRoomLists.Contains(peer) || waitingForRoomList.Contains(peer))
        {
            return;
        }

        if (!peer.RoomListRate!.TryTake())
        {
            owedRoomLists.Add(peer);
            return;
        }

        if (!TrySendRoomList(peer))
        {
            Counters.RoomListDeferred();
            waitingForRoomList.Add(peer);
        }
    }

    private bool TrySendRoomList(RelayPeer peer)
    {
        var cache = RoomListCache;
        if (!cache.IsCurrent)
        {
            if (!cache.TryStartBuild())
            {
                return false;
            }

            cache.Store(BuildRoomList());
            Counters.RoomListBuilt();
        }

        if (queuedEstimate + cache.Bytes > options.MaxTotalQueuedBytes || !RoomListBytes.TryTake(Math.Min(cache.Bytes, RoomListBytesBurst)))
        {
            return false;
        }

        queuedEstimate += cache.Bytes;
        foreach (var message in cache.Messages)
        {
            peer.SendShared(message, SendMode.Reliable);
        }

        return true;
    }

    private byte[][] BuildRoomList()
    {
        using var list = StartMessage(OpCodes.ServerListResponse);
        var listed = RoomList.Write(list, rooms.Values, options.MaxRoomListBytes);
        using var details = StartMessage(OpCodes.RoomListDetails);
        WriteRoomListDetails(details, listed);
        return [list.WrittenSpan.ToArray(), details.WrittenSpan.ToArray()];
    }

    /// <summary>Sends the room lists owed, as far as budgets and queues allow; called under the lock by the sweep.</summary>
    private void SendOwedRoomLists()
    {
        queuedEstimate = peers.Sum(p => p.QueuedBytes);
        foreach (var peer in waitingForRoomList.ToList())
        {
            if (!TrySendRoomList(peer))
            {
                return;
            }

            waitingForRoomList.Remove(peer);
        }

        foreach (var peer in owedRoomLists.ToList())
        {
            if (!peer.RoomListRate!.TryTake())
            {
                continue;
            }

            owedRoomLists.Remove(peer);
            if (!TrySendRoomList(peer))
            {
                waitingForRoomList.Add(peer);
            }
        }
    }
}
