using System.Security.Cryptography;
using System.Text;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// What the fleet directory holds in place of a join code: an HMAC-SHA256 of the normalised code
/// keyed with the relay password the fleet shares. A reader of the directory who lacks the
/// password cannot walk the few hundred million codes to find one that opens a room.
/// </summary>
internal sealed class JoinCodeHash
{
    private readonly byte[] key;

    /// <summary>Hashes codes with <paramref name="fleetSecret"/>, the password every relay of the fleet has.</summary>
    public JoinCodeHash(string fleetSecret)
    {
        ArgumentException.ThrowIfNullOrEmpty(fleetSecret);
        key = SHA256.HashData(Encoding.UTF8.GetBytes("zentari-fleet-code/1:" + fleetSecret));
    }

    /// <summary>The hash of a code as games type it; null when it cannot be a code at all.</summary>
    public string? Of(string? typed)
    {
        if (JoinCode.Normalize(typed) is not { } code)
        {
            return null;
        }

        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(code), mac);
        return Convert.ToHexStringLower(mac[..16]);
    }
}
