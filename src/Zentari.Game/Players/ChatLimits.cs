using System.Text.RegularExpressions;

namespace Zentari.Game.Players;

/// <summary>
/// The host's limits on what a client may make every other client show: a name length, the
/// chat line length the chat field allows, and a rate of chat lines per player.
/// </summary>
public static partial class ChatLimits
{
    /// <summary>Longest name the host passes on, in UTF-16 code units; room for a " (n)" suffix within the chat row.</summary>
    public const int MaxNameLength = 32;

    /// <summary>
    /// What the chat field allows for the sender's name and line together: the line may take what
    /// the name typed in the menu leaves of it.
    /// </summary>
    public const int LineLengthWithName = 40;

    /// <summary>Shortest chat line limit, for a name that leaves the chat field less than this.</summary>
    public const int MinLineLength = 8;

    /// <summary>
    /// The longest line a player with <paramref name="name"/> may send: the chat field allows
    /// <see cref="LineLengthWithName"/> less the length of the name typed in the menu, which
    /// is the name without the suffix that de-duplication may have added.
    /// </summary>
    public static int LineLimit(string? name)
    {
        var typed = name is null ? 0 : name.Length - (DuplicateSuffix().Match(name) is { Success: true } suffix ? suffix.Length : 0);
        return Math.Max(MinLineLength, LineLengthWithName - typed);
    }

    /// <summary>The first <paramref name="limit"/> code units of <paramref name="text"/>, without splitting a surrogate pair.</summary>
    public static string? Cut(string? text, int limit)
    {
        if (text is null || text.Length <= limit)
        {
            return text;
        }

        var end = limit;
        if (end > 0 && char.IsHighSurrogate(text[end - 1]))
        {
            end--;
        }

        return text[..end];
    }

    [GeneratedRegex(@" \(\d+\)$", RegexOptions.CultureInvariant)]
    private static partial Regex DuplicateSuffix();
}

/// <summary>Chat lines one player may send: a burst of <see cref="Burst"/>, then <see cref="LinesPerSecond"/>.</summary>
public sealed class ChatRate
{
    /// <summary>Lines that may come at once after a quiet while.</summary>
    public const double Burst = 5;

    /// <summary>Lines per second kept up for long.</summary>
    public const double LinesPerSecond = 1;

    private double available = Burst;
    private double lastTime = double.NaN;

    /// <summary>Takes one line at <paramref name="now"/> (seconds of game time) when the rate allows it.</summary>
    public bool TryTake(double now)
    {
        if (!double.IsNaN(lastTime) && now > lastTime)
        {
            available = Math.Min(Burst, available + ((now - lastTime) * LinesPerSecond));
        }

        lastTime = double.IsNaN(lastTime) ? now : Math.Max(lastTime, now);
        if (available < 1)
        {
            return false;
        }

        available -= 1;
        return true;
    }
}
