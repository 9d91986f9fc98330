using System.Text;

namespace Zentari.Messaging;

/// <summary>
/// A room name as it is stored and shown: control characters removed, space at both ends trimmed
/// and cut to <see cref="MaxLength"/> characters (never inside a surrogate pair). It is plain text
/// to everyone who handles it: never a format string, never part of a path.
/// </summary>
public static class RoomName
{
    /// <summary>The most characters a room name keeps.</summary>
    public const int MaxLength = 32;

    /// <summary>The name as it is stored and shown; empty for no name.</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }

        var kept = new StringBuilder(Math.Min(name.Length, MaxLength + 1));
        foreach (var c in name.AsSpan().Trim())
        {
            if (!char.IsControl(c))
            {
                kept.Append(c);
            }
        }

        if (kept.Length > MaxLength)
        {
            // A cut between the halves of a surrogate pair would leave half a character.
            var cut = char.IsHighSurrogate(kept[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
            kept.Length = cut;
        }

        return kept.ToString().Trim();
    }
}
