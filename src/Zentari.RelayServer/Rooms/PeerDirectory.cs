using System.Net;

namespace Zentari.RelayServer;

/// <summary>
/// The connected peers by address, in the order they came, and those still waiting to
/// authenticate, oldest first: what the core needs to pick the peer that makes room for a
/// newcomer without walking everyone. Not thread-safe: the core uses it under its lock.
/// </summary>
internal sealed class PeerDirectory
{
    private readonly Dictionary<IPAddress, List<RelayPeer>> byAddress = [];
    private readonly LinkedList<RelayPeer> pending = new();
    private readonly Dictionary<RelayPeer, LinkedListNode<RelayPeer>> pendingNodes = [];

    public void Add(RelayPeer peer)
    {
        var key = NetworkPrefix.AddressKey(peer.Address);
        if (!byAddress.TryGetValue(key, out var list))
        {
            list = [];
            byAddress.Add(key, list);
        }

        list.Add(peer);
        if (!peer.Authenticated)
        {
            pendingNodes[peer] = pending.AddLast(peer);
        }
    }

    /// <summary>The peer has authenticated: it no longer waits.</summary>
    public void Authenticated(RelayPeer peer)
    {
        if (pendingNodes.Remove(peer, out var node))
        {
            pending.Remove(node);
        }
    }

    public void Remove(RelayPeer peer)
    {
        Authenticated(peer);
        var key = NetworkPrefix.AddressKey(peer.Address);
        if (byAddress.TryGetValue(key, out var list) && list.Remove(peer) && list.Count == 0)
        {
            byAddress.Remove(key);
        }
    }

    /// <summary>The peers still waiting to authenticate that <paramref name="match"/>, oldest first.</summary>
    public List<RelayPeer> Pending(Func<RelayPeer, bool> match) => pending.Where(match).ToList();

    /// <summary>The peer from <paramref name="address"/> that connected last, if any.</summary>
    public RelayPeer? NewestOf(IPAddress? address)
        => address is not null && byAddress.TryGetValue(NetworkPrefix.AddressKey(address), out var list) && list.Count > 0 ? list[^1] : null;

    /// <summary>
    /// The peer that has waited longest to authenticate (from the network <paramref name="prefix"/>
    /// when given), if it has waited at least until <paramref name="connectedBefore"/>.
    /// </summary>
    public RelayPeer? OldestPending(IPAddress? prefix, long connectedBefore)
    {
        for (var node = pending.First; node is not null; node = node.Next)
        {
            var peer = node.Value;
            if (peer.ConnectedAt > connectedBefore)
            {
                // The list is in connection order: everyone after is younger still.
                return null;
            }

            if (prefix is null || NetworkPrefix.Of(peer.Address).Equals(prefix))
            {
                return peer;
            }
        }

        return null;
    }
}
