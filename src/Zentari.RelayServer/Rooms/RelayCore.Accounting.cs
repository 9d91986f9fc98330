using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// Room accounting and liveness: a host tells how many members reached it directly, so that the
/// room's count, its full-room rule and every room list include them; and a game may ask for a
/// sign of life, which is answered at once (a WebSocket carries no pings the game can see).
/// </summary>
internal sealed partial class RelayCore
{
    /// <summary>Handles the accounting and liveness messages; false for a tag that is not one of them.</summary>
    private bool HandleAccounting(RelayPeer peer, OpCodes tag, MessageReader reader)
    {
        switch (tag)
        {
            case OpCodes.DirectMembers:
                SetDirectMembers(peer, reader.ReadInt32());
                return true;
            case OpCodes.KeepAlive:
                SendEmpty(peer, OpCodes.KeepAlive);
                return true;
            default:
                return false;
        }
    }

    private void SetDirectMembers(RelayPeer peer, int count)
    {
        if (!peer.IsHost)
        {
            NotHost(peer, nameof(OpCodes.DirectMembers));
            return;
        }

        // A host can only make its own room look fuller; the bound keeps the count's sum in range.
        peer.Room!.DirectMembers = Math.Clamp(count, 0, ushort.MaxValue);
    }
}
