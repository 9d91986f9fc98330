using System.Security.Cryptography;

namespace Zentari.Messaging;

/// <summary>
/// The code that opens a private room: six characters from an alphabet without look-alikes (no
/// 0, O, 1, I or L), so that a code read aloud or copied by hand comes through. Players may type
/// it in either case and with spaces; <see cref="Normalize"/> turns that into the code itself.
/// </summary>
public static class JoinCode
{
    /// <summary>The characters a code is made of.</summary>
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";

    /// <summary>The number of characters of a code.</summary>
    public const int Length = 6;

    /// <summary>A new code from the system's cryptographic random source: nobody can foresee the next one.</summary>
    public static string Generate() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>
    /// The code that <paramref name="typed"/> stands for (spaces and dashes dropped, upper case),
    /// or null when it cannot be a code at all (wrong length, a character outside the alphabet).
    /// </summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null)
        {
            return null;
        }

        Span<char> code = stackalloc char[Length];
        var count = 0;
        foreach (var c in typed)
        {
            if (c is ' ' or '-' or '\t')
            {
                continue;
            }

            var upper = char.ToUpperInvariant(c);
            if (count == Length || !Alphabet.Contains(upper, StringComparison.Ordinal))
            {
                return null;
            }

            code[count++] = upper;
        }

        return count == Length ? new string(code) : null;
    }
}

/// <summary>Why the relay found no room for a join code.</summary>
public enum NoRoomReason
{
    /// <summary>No open room has that code (never had one, or its room has closed).</summary>
    NoSuchRoom = 0,

    /// <summary>Too many wrong codes from this game or its address lately; the code was not looked at.</summary>
    TooManyWrongCodes = 1,
}
