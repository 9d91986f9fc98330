using System.Globalization;
using System.Text.Json;

namespace Zentari.Game.Lobby;

/// <summary>
/// The game-info document as decoded: where the relay is, its password, a version text and the
/// news. Every member is a JSON string; a missing one stays null. Made by the download, read
/// once and dropped.
/// </summary>
public sealed class GameInfo
{
    /// <summary>The relay address: an IP address text or a host name.</summary>
    public string? relayIp;

    /// <summary>The relay port as decimal text, white space around the digits allowed.</summary>
    public string? relayPort;

    /// <summary>The relay password. Never shown, logged or stored.</summary>
    public string? password;

    /// <summary>A version text; not used.</summary>
    public string? version;

    /// <summary>Free text shown in the menu.</summary>
    public string? news;

    /// <summary>The region of the relay named, when the relays are in regions; null otherwise.</summary>
    public string? region;

    /// <summary>
    /// The regions to choose from, each an object with a <c>name</c> and a relay to <c>ping</c>
    /// (HOST:PORT); kept as JSON so that a malformed list costs the regions only, not the document.
    /// </summary>
    public JsonElement? regions;

    /// <summary>The usable entries of <see cref="regions"/>, in the document's order; malformed ones and repeated names are left out.</summary>
    public IReadOnlyList<RelayRegion> Regions() => RelayRegion.ReadAll(regions);

    /// <summary>Reads a port text: an unsigned 16-bit decimal number with optional white space around it.</summary>
    public static bool TryParsePort(string? text, out ushort port) =>
        ushort.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out port);

    /// <summary>A description for logs, without the password.</summary>
    public override string ToString() =>
        $"relay {relayIp ?? "(none)"}:{relayPort ?? "(none)"}, version {version ?? "(none)"}, password {(password is null ? "absent" : "given")}";
}
