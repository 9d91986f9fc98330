using System.Net;

namespace Zentari.RelayServer;

/// <summary>
/// Decides whether one more connection may start. Every peer counts against its address and its
/// network (<see cref="NetworkPrefix"/>), so that one place never holds more than a share of the
/// relay. Peers that have not authenticated are held to a pool of their own, smaller than the
/// whole, and to a few per address and network, so that sockets that never authenticate cannot
/// crowd out players from elsewhere. Where a full pool or a full relay can make room fairly, the
/// answer says how (<see cref="MakeRoom"/>) and the core picks the peer that goes. A slot is
/// reserved when the endpoint accepts the connection and stays pending until the peer
/// authenticates or goes. Not thread-safe: the core uses it under its lock.
/// </summary>
internal sealed class ConnectionAdmission(RelayServerOptions options)
{
    private readonly CountIndex<IPAddress> pendingByAddress = new();
    private readonly CountIndex<IPAddress> pendingByPrefix = new();
    private readonly CountIndex<IPAddress> peersByAddress = new();
    private readonly CountIndex<IPAddress> peersByPrefix = new();

    /// <summary>How a refused connection could still get in, by another peer giving up its place.</summary>
    public enum MakeRoom
    {
        /// <summary>Nobody else goes: the newcomer's own address or network holds its share.</summary>
        None,

        /// <summary>The relay is full: the address that holds the most peers may give up its newest.</summary>
        FromTheLargestAddress,

        /// <summary>The newcomer's network has as many waiting as allowed: its oldest waiting peer may go.</summary>
        OldestPendingOfThePrefix,

        /// <summary>The pool of waiting peers is full: the oldest waiting peer may go.</summary>
        OldestPending,
    }

    /// <summary>Reserved and connected peers that have not authenticated.</summary>
    public int Pending { get; private set; }

    /// <summary>Peers that have authenticated and are still connected.</summary>
    public int Authenticated { get; private set; }

    // A network cap below the address cap would make the address cap meaningless; it is read as the address cap.
    private int MaxPeersPerPrefix => Math.Max(options.MaxPeersPerPrefix, options.MaxPeersPerAddress);

    private int MaxPendingPerPrefix => Math.Max(options.MaxPendingConnectionsPerPrefix, options.MaxPendingConnectionsPerAddress);

    /// <summary>The key an address counts under: IPv4 addresses seen through IPv6 count as themselves.</summary>
    public static IPAddress Key(IPAddress? address) => NetworkPrefix.AddressKey(address);

    /// <summary>Reserves a pending slot for a connection from <paramref name="address"/>, or says why not.</summary>
    public ConnectionRefusal? TryReserve(IPAddress? address) => TryReserve(address, out _);

    /// <summary>
    /// Reserves a pending slot for a connection from <paramref name="address"/>, or says why not
    /// and, in <paramref name="makeRoom"/>, whether another peer's going would let it in.
    /// </summary>
    public ConnectionRefusal? TryReserve(IPAddress? address, out MakeRoom makeRoom)
    {
        makeRoom = MakeRoom.None;
        var key = Key(address);
        var prefix = NetworkPrefix.Of(key);
        if (peersByAddress[key] >= options.MaxPeersPerAddress)
        {
            return ConnectionRefusal.AddressLimit;
        }

        if (peersByPrefix[prefix] >= MaxPeersPerPrefix)
        {
            return ConnectionRefusal.PrefixLimit;
        }

        if (pendingByAddress[key] >= options.MaxPendingConnectionsPerAddress)
        {
            return ConnectionRefusal.AddressPendingLimit;
        }

        if (Pending + Authenticated >= options.MaxConnections)
        {
            // Fair only when the largest address keeps at least as many as the newcomer's will have.
            if (peersByAddress.Most().Count >= peersByAddress[key] + 2)
            {
                makeRoom = MakeRoom.FromTheLargestAddress;
            }

            return ConnectionRefusal.ConnectionLimit;
        }

        if (Pending >= options.MaxPendingConnections)
        {
            // A full pool makes room from the peer that has waited longest; a network that holds
            // more than its share makes room only from itself, so that a burst or a spray from one
            // network never pushes out the games of others. Below full, a burst of honest games
            // from one network (a campus, a mobile carrier) fits in whole.
            if (pendingByPrefix[prefix] >= MaxPendingPerPrefix)
            {
                makeRoom = MakeRoom.OldestPendingOfThePrefix;
                return ConnectionRefusal.PrefixPendingLimit;
            }

            makeRoom = MakeRoom.OldestPending;
            return ConnectionRefusal.PendingLimit;
        }

        pendingByAddress.Increment(key);
        pendingByPrefix.Increment(prefix);
        peersByAddress.Increment(key);
        peersByPrefix.Increment(prefix);
        Pending++;
        return null;
    }

    /// <summary>The address that holds the most peers, waiting or authenticated.</summary>
    public IPAddress? LargestAddress() => peersByAddress.Most().Key;

    /// <summary>Gives back a reserved slot whose connection never started, or whose peer went before authenticating.</summary>
    public void ReleasePending(IPAddress? address)
    {
        var key = Key(address);
        if (pendingByAddress[key] == 0)
        {
            return;
        }

        EndPending(key);
        peersByAddress.Decrement(key);
        peersByPrefix.Decrement(NetworkPrefix.Of(key));
    }

    /// <summary>Moves a peer from the pending pool to the authenticated ones.</summary>
    public void PromoteToAuthenticated(IPAddress? address)
    {
        var key = Key(address);
        if (pendingByAddress[key] == 0)
        {
            return;
        }

        EndPending(key);
        Authenticated++;
    }

    /// <summary>Gives back the place of an authenticated peer that has gone.</summary>
    public void ReleaseAuthenticated(IPAddress? address)
    {
        var key = Key(address);
        Authenticated--;
        peersByAddress.Decrement(key);
        peersByPrefix.Decrement(NetworkPrefix.Of(key));
    }

    private void EndPending(IPAddress key)
    {
        pendingByAddress.Decrement(key);
        pendingByPrefix.Decrement(NetworkPrefix.Of(key));
        Pending--;
    }
}
