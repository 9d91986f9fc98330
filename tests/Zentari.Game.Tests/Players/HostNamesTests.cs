using Zentari.Game.Players;

namespace Zentari.Game.Tests.Players;

public sealed class HostNamesTests
{
    private const uint Self = 99;

    [Theory]
    [InlineData("Bob", new[] { "Sam" }, "Bob")]
    [InlineData("Bob (2)", new[] { "Bob", "Bob (1)" }, "Bob (2)")]
    [InlineData("Bob", new[] { "Bob" }, "Bob (1)")]
    [InlineData("bob", new[] { "Bob" }, "bob")]

    // Two that joined together, each having seen the host and the bots only.
    [InlineData("Player (5)", new[] { "Ann", "Cid", "Eve", "Gus", "Player", "Player (5)" }, "Player (6)")]

    // The joining pass gives back a name taken earlier in the list: the first free ending.
    [InlineData("Bob", new[] { "Bob (2)", "Bob", "Bob (1)" }, "Bob (3)")]
    [InlineData("Bob (7)", new[] { "Bob (7)" }, "Bob")]
    public void ANameAnotherPlayerHoldsIsMadeUniqueAndAFreeOneIsKept(string asked, string[] others, string expected)
    {
        var entries = others.Select((name, i) => ((uint)(i + 1), (string?)name)).ToList();
        entries.Add((Self, asked));

        var name = HostNames.Unique(asked, Self, entries, ChatLimits.MaxNameLength);

        Assert.Equal(expected, name);
        Assert.DoesNotContain(name, others);
    }

    [Fact]
    public void AMadeUpNameStaysWithinTheLengthLimit()
    {
        var longest = new string('x', ChatLimits.MaxNameLength);

        var name = HostNames.Unique(longest, Self, [(1, longest), (Self, longest)], ChatLimits.MaxNameLength);

        Assert.Equal(new string('x', ChatLimits.MaxNameLength - 4) + " (1)", name);
    }
}
