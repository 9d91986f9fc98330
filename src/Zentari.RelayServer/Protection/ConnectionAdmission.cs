using System.Net;

namespace Zentari.RelayServer;

/// <summary>
/// Decides whether one more connection may start. Peers that have not authenticated are held to
/// a pool of their own, smaller than the whole, and to a few per address, so that sockets that
/// never authenticate cannot crowd out players from elsewhere. A slot is reserved when the
/// endpoint accepts the connection and stays pending until the peer authenticates or goes.
/// Not thread-safe: the core uses it under its lock.
/// </summary>
internal sealed class ConnectionAdmission(RelayServerOptions options)
{
    private readonly Dictionary<IPAddress, int> pendingByAddress = [];

    /// <summary>Reserved and connected peers that have not authenticated.</summary>
    public int Pending { get; private set; }

    /// <summary>Peers that have authenticated and are still connected.</summary>
    public int Authenticated { get; private set; }

    /// <summary>Reserves a pending slot for a connection from <paramref name="address"/>, or says why not.</summary>
    public ConnectionRefusal? TryReserve(IPAddress? address)
    {
        if (Pending + Authenticated >= options.MaxConnections)
        {
            return ConnectionRefusal.ConnectionLimit;
        }

        if (Pending >= options.MaxPendingConnections)
        {
            return ConnectionRefusal.PendingLimit;
        }

        var key = Key(address);
        pendingByAddress.TryGetValue(key, out var fromAddress);
        if (fromAddress >= options.MaxPendingConnectionsPerAddress)
        {
            return ConnectionRefusal.AddressPendingLimit;
        }

        pendingByAddress[key] = fromAddress + 1;
        Pending++;
        return null;
    }

    /// <summary>Gives back a reserved slot whose connection never started, or whose peer went before authenticating.</summary>
    public void ReleasePending(IPAddress? address)
    {
        var key = Key(address);
        if (!pendingByAddress.TryGetValue(key, out var fromAddress))
        {
            return;
        }

        if (fromAddress <= 1)
        {
            pendingByAddress.Remove(key);
        }
        else
        {
            pendingByAddress[key] = fromAddress - 1;
        }

        Pending--;
    }

    /// <summary>Moves a peer from the pending pool to the authenticated ones.</summary>
    public void PromoteToAuthenticated(IPAddress? address)
    {
        ReleasePending(address);
        Authenticated++;
    }

    public void ReleaseAuthenticated() => Authenticated--;

    /// <summary>The key an address counts under: IPv4 addresses seen through IPv6 count as themselves.</summary>
    public static IPAddress Key(IPAddress? address) => address switch
    {
        null => IPAddress.None,
        { IsIPv4MappedToIPv6: true } => address.MapToIPv4(),
        _ => address,
    };
}
