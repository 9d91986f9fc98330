using System.Security.Cryptography;
using System.Text;

namespace Zentari.RelayServer;

/// <summary>
/// Compares presented passwords with the relay's in constant time. Both sides are hashed first
/// so that neither the content nor the length of the password shows in the time taken.
/// </summary>
internal sealed class PasswordCheck(string password)
{
    private readonly byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(password));

    public bool Matches(string? presented)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(presented ?? string.Empty));
        return CryptographicOperations.FixedTimeEquals(hash, expected) & presented is not null;
    }
}
