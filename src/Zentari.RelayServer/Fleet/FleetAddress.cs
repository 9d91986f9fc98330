using System.Globalization;

namespace Zentari.RelayServer;

/// <summary>A relay's public address as games use it: a host name or IP address and a port number.</summary>
internal sealed record FleetAddress(string Host, int Port)
{
    /// <summary>
    /// Reads HOST:PORT (an IPv6 address in brackets); with <paramref name="portOptional"/>, a HOST
    /// alone too, with port 0 standing for the relay's own port. Null when it is not one.
    /// </summary>
    public static FleetAddress? Parse(string? text, bool portOptional = false)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (portOptional && (!text.Contains(':', StringComparison.Ordinal) || text.EndsWith(']')))
        {
            return Parse(text + ":1") is { } hostOnly ? hostOnly with { Port = 0 } : null;
        }

        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            return null;
        }

        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }

        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '/' or '@' or '?' or '#')
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            return null;
        }

        return new FleetAddress(host, port);
    }

    public override string ToString() => Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
