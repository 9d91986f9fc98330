using System.Net;

namespace Zentari.RelayServer;

/// <summary>
/// Chooses the address handed to a joiner that may reach a room's host directly. The host's
/// address as the relay sees it works across networks; a joiner behind the same address (the
/// same network or machine) needs the host's local address instead; a host that reaches the
/// relay over loopback shares the relay's machine and is reachable at that loopback address.
/// </summary>
public static class DirectConnectAddress
{
    /// <summary>The address for the joiner, or null when none is known.</summary>
    public static string? Choose(IPAddress? hostSeenAt, IPAddress? joinerSeenAt, string? hostLocalAddress)
    {
        var host = Normalise(hostSeenAt);
        var joiner = Normalise(joinerSeenAt);
        var local = string.IsNullOrWhiteSpace(hostLocalAddress) || hostLocalAddress == "0.0.0.0" ? null : hostLocalAddress;
        if (host is null)
        {
            return local;
        }

        if (IPAddress.IsLoopback(host))
        {
            return host.ToString();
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
