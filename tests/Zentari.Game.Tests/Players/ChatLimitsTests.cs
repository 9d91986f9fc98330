/*
 * Checks the chat limits by calling them directly, with no match running: line length beside a
 * name, cuts that keep surrogate pairs whole, the sending rate and the byte limit for network
 * strings.
 */
using Zentari.Game.Players;

namespace Zentari.Game.Tests.Players;

public sealed class ChatLimitsTests
{
    /// <summary>
    /// The limit is 40 less the name's length, without a " (n)" suffix: "Bob (12)" gives 40 - 3 =
    /// 37, while "Bob(1)" has no space and counts in full, 40 - 6 = 34. 36 letters would leave 4,
    /// so the minimum of 8 applies.
    /// </summary>
    [Theory]
    [InlineData("Bob", 37)]
    [InlineData("Bob (1)", 37)] // the suffix added by de-duplication was not in the menu's name
    [InlineData("Bob (12)", 37)]
    [InlineData("Bob(1)", 34)]
    [InlineData("", 40)]
    [InlineData(null, 40)]
    [InlineData("NNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNN", 8)] // never less than a few characters
    public void TheLineLimitIsWhatTheChatFieldAllowsWithTheName(string? name, int limit) =>
        Assert.Equal(limit, ChatLimits.LineLimit(name));

    [Theory]
    [InlineData("abc", 5, "abc")]
    [InlineData("abcdef", 3, "abc")]
    [InlineData("a\U0001F98A", 2, "a")] // the pair is not split
    [InlineData("a\U0001F98Ab", 3, "a\U0001F98A")]
    [InlineData("", 0, "")]
    public void CutKeepsWholeCharacters(string text, int limit, string expected) =>
        Assert.Equal(expected, ChatLimits.Cut(text, limit));

    [Fact]
    public void TheRateLetsABurstThroughThenOneLineASecond()
    {
        var rate = new ChatRate();

        Assert.Equal(5, Enumerable.Range(0, 100).Count(_ => rate.TryTake(10)));
        Assert.False(rate.TryTake(10.9));
        Assert.True(rate.TryTake(11));
        // Calls every 0.1 s for 60 s get one line per second.
        Assert.Equal(60, Enumerable.Range(1, 600).Count(i => rate.TryTake(11 + (i * 0.1))));
    }
}

public sealed class WireTextTests
{
    [Fact]
    public void ATextTooLongForTheNetworkIsCutAtACharacterBoundaryInsteadOfFailing()
    {
        var line = string.Concat(Enumerable.Repeat("ab\U0001F98A", 8000));

        var sent = WireText.Fit(line)!;

        Assert.StartsWith(sent, line, StringComparison.Ordinal);
        // A UTF-8 character takes at most 4 bytes, so cutting between characters wastes at most 3.
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(sent), Zentari.Networking.WireLimits.MaxStringBytes - 3, Zentari.Networking.WireLimits.MaxStringBytes);
        Assert.False(char.IsHighSurrogate(sent[^1]));
        Assert.Same("short", WireText.Fit("short"));
    }
}
