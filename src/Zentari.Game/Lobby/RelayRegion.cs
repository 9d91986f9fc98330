using System.Globalization;
using System.Text.Json;

namespace Zentari.Game.Lobby;

/// <summary>A region of the relays as the game-info document lists it: its name and the relay the game pings to measure how near it is.</summary>
public sealed record RelayRegion(string Name, string Host, ushort Port)
{
    /// <summary>The longest region name taken from a document.</summary>
    public const int MaxNameLength = 64;

    /// <summary>
    /// The usable regions of a document's <c>regions</c> member: objects with a non-empty
    /// <c>name</c> and a <c>ping</c> of HOST:PORT (an IPv6 address in brackets). Anything else is
    /// skipped, and so is a name seen before (names ignore case).
    /// </summary>
    public static IReadOnlyList<RelayRegion> ReadAll(JsonElement? regions)
    {
        if (regions is not { ValueKind: JsonValueKind.Array } list)
        {
            return [];
        }

        var found = new List<RelayRegion>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                || !item.TryGetProperty("ping", out var ping) || ping.ValueKind != JsonValueKind.String)
            {
                continue;
            }

            var text = name.GetString()!.Trim();
            if (text.Length is 0 or > MaxNameLength || text.Any(char.IsControl) || found.Any(r => string.Equals(r.Name, text, StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }

            if (TryParseAddress(ping.GetString(), out var host, out var port))
            {
                found.Add(new RelayRegion(text, host, port));
            }
        }

        return found;
    }

    /// <summary>Reads HOST:PORT, the host an IP address text or a name (an IPv6 address in brackets), the port from 1 to 65535.</summary>
    public static bool TryParseAddress(string? text, out string host, out ushort port)
    {
        host = string.Empty;
        port = 0;
        var colon = text?.LastIndexOf(':') ?? -1;
        if (text is null || colon <= 0 || !ushort.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port == 0)
        {
            return false;
        }

        host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }

        return host.Length > 0 && !host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '/' or '@' or '?' or '#' or '[' or ']');
    }
}
