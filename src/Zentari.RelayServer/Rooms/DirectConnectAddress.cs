using System.Net;

namespace Zentari.RelayServer;

/// <summary>
/// Chooses the address handed to a joiner that may reach a room's host directly. The host's
/// address as the relay sees it works across networks; a joiner behind the same address (the
/// same network or machine) needs the host's local address instead; a host that reaches the
/// relay over loopback shares the relay's machine and is reachable at that loopback address, but
/// only from that machine. A loopback address never goes to a joiner off the relay's machine
/// (such a joiner would try its own machine): it gets the host's local address if that is not a
/// loopback one, or nothing, and then plays through the relay.
/// </summary>
public static class DirectConnectAddress
{
    /// <summary>The address for the joiner, or null when none is known.</summary>
    public static string? Choose(IPAddress? hostSeenAt, IPAddress? joinerSeenAt, string? hostLocalAddress)
    {
        var host = Normalise(hostSeenAt);
        var joiner = Normalise(joinerSeenAt);
        var local = string.IsNullOrWhiteSpace(hostLocalAddress) || hostLocalAddress == "0.0.0.0" ? null : hostLocalAddress;
        var joinerOnRelayMachine = joiner is not null && IPAddress.IsLoopback(joiner);
        if (!joinerOnRelayMachine && local is not null && IPAddress.TryParse(local, out var parsed) && IPAddress.IsLoopback(parsed))
        {
            // Debian names its own host 127.0.1.1: that is no way in from elsewhere.
            local = null;
        }

        if (host is null)
        {
            return local;
        }

        if (IPAddress.IsLoopback(host))
        {
            return joinerOnRelayMachine ? host.ToString() : local;
        }

        if (host.Equals(joiner))
        {
            return local ?? host.ToString();
        }

        return host.ToString();
    }

    private static IPAddress? Normalise(IPAddress? address) =>
        address is { IsIPv4MappedToIPv6: true } ? address.MapToIPv4() : address;
}
