using System.Globalization;
using System.Security.Cryptography;

namespace Zentari.Messaging;

/// <summary>Who presents an introduction token at the relay's UDP port.</summary>
public enum IntroductionRole
{
    /// <summary>A host registering its direct-connect socket for its room.</summary>
    Host,

    /// <summary>A joining member asking to be introduced to the room's host.</summary>
    Joiner,
}

/// <summary>Why the relay could not introduce a member (the reason of <see cref="OpCodes.IntroductionFailed"/>).</summary>
public enum IntroductionFailure
{
    /// <summary>The room is gone, or its host's direct-connect socket has not registered lately.</summary>
    HostNotRegistered = 0,

    /// <summary>The member asked to be introduced more often than a ticket allows.</summary>
    TooManyRequests = 1,
}

/// <summary>
/// The token of a NAT introduction request: a role letter ("h" host, "j" joiner), the room id in
/// decimal, a dot and a secret that only the relay and the presenter know (the host's secret or
/// the joiner's ticket). Short and of one fixed alphabet, so that a relay can refuse anything else
/// before looking at it.
/// </summary>
public readonly record struct IntroductionToken(IntroductionRole Role, ushort Room, string Secret)
{
    /// <summary>Characters of a secret made by <see cref="NewSecret"/>.</summary>
    public const int SecretLength = 22;

    /// <summary>The longest token text accepted: the role, five digits, the dot and a secret.</summary>
    public const int MaxLength = 1 + 5 + 1 + SecretLength;

    private const string SecretAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    /// <summary>A new secret from the system's cryptographic random source (about 132 bits).</summary>
    public static string NewSecret() => RandomNumberGenerator.GetString(SecretAlphabet, SecretLength);

    /// <summary>Whether <paramref name="secret"/> has the form of a secret made by <see cref="NewSecret"/>.</summary>
    public static bool IsSecret(string? secret) =>
        secret is { Length: SecretLength } && secret.AsSpan().IndexOfAnyExcept(SecretAlphabet) < 0;

    /// <summary>Reads a token; false for anything that is not exactly one.</summary>
    public static bool TryParse(string? text, out IntroductionToken token)
    {
        token = default;
        if (text is null || text.Length > MaxLength || text.Length < 3)
        {
            return false;
        }

        var role = text[0] switch
        {
            'h' => IntroductionRole.Host,
            'j' => IntroductionRole.Joiner,
            _ => (IntroductionRole?)null,
        };
        var dot = text.IndexOf('.', StringComparison.Ordinal);
        if (role is null || dot < 2
            || !ushort.TryParse(text.AsSpan(1, dot - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var room)
            || !IsSecret(text[(dot + 1)..]))
        {
            return false;
        }

        token = new IntroductionToken(role.Value, room, text[(dot + 1)..]);
        return true;
    }

    /// <summary>The token's text, as sent to the relay.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{(Role == IntroductionRole.Host ? 'h' : 'j')}{Room}.{Secret}");
}
