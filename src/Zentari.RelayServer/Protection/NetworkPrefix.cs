using System.Net;
using System.Net.Sockets;

namespace Zentari.RelayServer;

/// <summary>
/// The network an address belongs to, as far as limits go: an IPv4 /24 or an IPv6 /64. One
/// operator usually holds a whole such block, so caps per block stop a spray of addresses from
/// one place without touching a household or a café, which reach the relay from one address.
/// </summary>
internal static class NetworkPrefix
{
    /// <summary>The key an address counts under: IPv4 addresses seen through IPv6 count as themselves.</summary>
    public static IPAddress AddressKey(IPAddress? address) => address switch
    {
        null => IPAddress.None,
        { IsIPv4MappedToIPv6: true } => address.MapToIPv4(),
        _ => address,
    };

    /// <summary>The first address of the /24 (IPv4) or /64 (IPv6) that holds <paramref name="address"/>.</summary>
    public static IPAddress Of(IPAddress? address)
    {
        var key = AddressKey(address);
        Span<byte> bytes = stackalloc byte[16];
        if (!key.TryWriteBytes(bytes, out var written))
        {
            return key;
        }

        var kept = key.AddressFamily == AddressFamily.InterNetwork ? 3 : 8;
        bytes[kept..written].Clear();
        return new IPAddress(bytes[..written]);
    }
}
