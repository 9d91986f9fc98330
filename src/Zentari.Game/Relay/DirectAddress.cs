using System.Net;
using System.Net.Sockets;

namespace Zentari.Game.Relay;

/// <summary>
/// Which addresses a relay may send a joining game to for a direct connection: a single host's
/// IP address, never a broadcast, multicast or unspecified one, so that a hostile relay cannot
/// make games send their connection requests to a whole network. Host names are not looked up:
/// the relay hands out addresses.
/// </summary>
public static class DirectAddress
{
    /// <summary>Whether <paramref name="text"/> (an IP address, optionally with a port) names one host.</summary>
    public static bool IsUnicast(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var trimmed = text.Trim();
        IPAddress? address = null;
        if (IPEndPoint.TryParse(trimmed, out var endPoint))
        {
            address = endPoint.Address;
        }
        else if (IPAddress.TryParse(trimmed, out var plain))
        {
            address = plain;
        }

        if (address is null)
        {
            return false;
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            return !address.Equals(IPAddress.IPv6Any) && !address.IsIPv6Multicast;
        }

        if (address.AddressFamily != AddressFamily.InterNetwork)
        {
            return false;
        }

        var first = address.GetAddressBytes()[0];

        // 0.0.0.0/8 is "this network", 224/4 multicast, 240/4 reserved and 255.255.255.255 broadcast.
        return first is not 0 and < 224;
    }
}
