/*
 * Checks how a joining player's name gets a numbered suffix when other registered players already
 * use it.
 */
using Zentari.Game.Players;

namespace Zentari.Game.Tests.Players;

public sealed class NameDeduplicationTests
{
    private const uint Self = 99;

    /// <summary>
    /// The suffix is the clashing entry's index plus one, so "Bob" at index 2 gives "Bob (3)".
    /// Entries already passed are not compared again: "Bob (2)" at index 0 does not clash with
    /// "Bob", and index 1 then yields "Bob (2)".
    /// </summary>
    [Theory]
    [InlineData("Bob", new[] { "Sam" }, "Bob")]
    [InlineData("Bob", new string[0], "Bob")]
    [InlineData("Bob", new[] { "Bob", "Sam" }, "Bob (1)")]
    [InlineData("Bob", new[] { "Bob", "Bob (1)" }, "Bob (2)")]
    [InlineData("Bob", new[] { "Bob (2)", "Bob" }, "Bob (2)")]
    [InlineData("Bob", new[] { "Sam", "Ann", "Bob" }, "Bob (3)")]
    [InlineData("Bob", new[] { "bob" }, "Bob")]
    [InlineData("", new[] { "" }, " (1)")]
    public void OnePassOverTheRegistryAddsThePositionOfEachClash(string menuName, string[] others, string expected)
    {
        // The joining player is the last entry, as it is when it registers itself first.
        var entries = others.Select((name, i) => ((uint)(i + 1), (string?)name)).ToList();
        // This entry holds the same name but is skipped by its id.
        entries.Add((Self, menuName));

        Assert.Equal(expected, NameDeduplication.Deduplicate(menuName, Self, entries));
    }

    [Fact]
    public void APlayerAloneKeepsItsName()
    {
        Assert.Equal("Bob", NameDeduplication.Deduplicate("Bob", Self, [(Self, "Bob")]));
    }

    [Fact]
    public void TheSuffixReplacesAnEarlierSuffixInsteadOfStackingIt()
    {
        // The name goes from "Bob" through "Bob (1)" and "Bob (2)" to "Bob (3)".
        var entries = new List<(uint, string?)> { (1, "Bob"), (2, "Bob (1)"), (3, "Bob (2)"), (Self, "Bob") };

        Assert.Equal("Bob (3)", NameDeduplication.Deduplicate("Bob", Self, entries));
    }
}
