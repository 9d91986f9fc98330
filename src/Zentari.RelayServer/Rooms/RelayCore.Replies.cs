using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// What the relay sends back on its own: the small control messages, and the counted, throttled
/// log lines for messages it drops or joins it refuses.
/// </summary>
internal sealed partial class RelayCore
{
    /// <summary>Counts a dropped message and says so in the log, throttled per peer and cause.</summary>
    private void DropMessage(RelayPeer peer, DropReason reason, string cause, string why)
    {
        Counters.Dropped(reason);
        if (throttle.Allow(peer, cause))
        {
            RelayLog.DroppingMessages(log, peer, why);
        }
    }

    private void JoinRefused(RelayPeer peer, ushort roomId, string reason)
    {
        if (throttle.Allow(peer, "refused joins"))
        {
            RelayLog.JoinRefused(log, peer, roomId, reason);
        }
    }

    private void NotHost(RelayPeer peer, string tag)
    {
        Counters.Dropped(DropReason.NotAllowed);
        if (throttle.Allow(peer, "messages only a host may send"))
        {
            RelayLog.NotHost(log, peer, tag);
        }
    }

    private static MessageWriter StartMessage(OpCodes tag)
    {
        var writer = MessageWriter.Create();
        writer.WriteUInt16((ushort)tag);
        return writer;
    }

    private static void SendEmpty(RelayPeer peer, OpCodes tag)
    {
        if (peer.Gone)
        {
            return;
        }

        using var writer = StartMessage(tag);
        peer.Send(writer.WrittenSpan, SendMode.Reliable);
    }

    private static void SendMemberMessage(RelayPeer peer, OpCodes tag, ushort memberId)
    {
        if (peer.Gone)
        {
            return;
        }

        using var writer = StartMessage(tag);
        writer.WriteUInt16(memberId);
        peer.Send(writer.WrittenSpan, SendMode.Reliable);
    }
}
