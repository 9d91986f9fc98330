using System.Globalization;
using System.Net;

namespace Zentari.Networking;

/// <summary>
/// A host and a port read from an address text: "host", "host:port", an IPv4 or IPv6 literal,
/// or "[IPv6]:port". A text without a port takes the default port.
/// </summary>
public readonly record struct HostAndPort(string Host, int Port)
{
    /// <summary>Reads an address text as <see cref="TryParse"/> does; throws <see cref="FormatException"/> with the reason when it is not valid.</summary>
    public static HostAndPort Parse(string text, int defaultPort)
    {
        if (!TryParse(text, defaultPort, out var result, out var error))
        {
            throw new FormatException(error);
        }

        return result;
    }

    /// <summary>
    /// Reads an address text (surrounding spaces ignored). A port must be a number from 1 to 65535;
    /// a bare IPv6 literal carries none. Host names are only checked for form, not resolved.
    /// </summary>
    /// <param name="text">The address text; null or empty is an error.</param>
    /// <param name="defaultPort">The port taken when the text names none.</param>
    /// <param name="result">The host and port read; default when false is returned.</param>
    /// <param name="error">Why the text is not valid, for the user; empty on success.</param>
    /// <returns>Whether the text is a valid address.</returns>
    public static bool TryParse(string? text, int defaultPort, out HostAndPort result, out string error)
    {
        result = default;
        var address = text?.Trim() ?? string.Empty;
        if (address.Length == 0)
        {
            error = "The address is empty.";
            return false;
        }

        string host;
        string? portText = null;
        if (address.StartsWith('['))
        {
            var close = address.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                error = $"The address \"{address}\" opens '[' without closing it.";
                return false;
            }

            host = address[1..close];
            var rest = address[(close + 1)..];
            if (rest.Length > 0)
            {
                if (!rest.StartsWith(':'))
                {
                    error = $"The address \"{address}\" has unexpected text after ']'.";
                    return false;
                }

                portText = rest[1..];
            }

            if (!IPAddress.TryParse(host, out var bracketed) || bracketed.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            {
                error = $"\"{host}\" in brackets is not an IPv6 address.";
                return false;
            }
        }
        else if (IPAddress.TryParse(address, out var literal) && (literal.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 || !address.Contains(':', StringComparison.Ordinal)))
        {
            // A bare IPv6 literal has colons of its own, so it can carry no port.
            host = address;
        }
        else
        {
            var colon = address.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0 && address.IndexOf(':', colon + 1) >= 0)
            {
                error = $"The address \"{address}\" is neither a host nor an IPv6 address; write an IPv6 address with a port as [address]:port.";
                return false;
            }

            host = colon >= 0 ? address[..colon] : address;
            portText = colon >= 0 ? address[(colon + 1)..] : null;
            if (Uri.CheckHostName(host) == UriHostNameType.Unknown)
            {
                error = $"\"{host}\" is not a valid host name or address.";
                return false;
            }
        }

        var port = defaultPort;
        if (portText is not null
            && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            error = $"The port \"{portText}\" is not a number from 1 to 65535.";
            return false;
        }

        result = new HostAndPort(host, port);
        error = string.Empty;
        return true;
    }

    /// <summary>"host:port", with an IPv6 host in brackets: a text <see cref="Parse"/> reads back.</summary>
    public override string ToString() =>
        Host.Contains(':', StringComparison.Ordinal)
            ? $"[{Host}]:{Port.ToString(CultureInfo.InvariantCulture)}"
            : $"{Host}:{Port.ToString(CultureInfo.InvariantCulture)}";
}
