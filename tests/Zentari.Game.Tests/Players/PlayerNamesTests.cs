using Zentari.Game.Players;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Players;

/// <summary>Names every row can show: no empty names, and bots of one match all named apart.</summary>
public sealed class PlayerNamesTests
{
    [Theory]
    [InlineData("Zoë", "Zoë")]
    [InlineData("  Bob ", "Bob")]
    [InlineData("", "Player")]
    [InlineData("   ", "Player")]
    [InlineData("\t", "Player")]
    [InlineData(null, "Player")]
    public void AnEmptyNameBecomesTheDefaultName(string? typed, string expected) =>
        Assert.Equal(expected, PlayerNames.OrDefault(typed));

    [Theory]
    [InlineData(new[] { "Nova" }, 0, "Ace")] // Ace, Bea, Cid with Nova taken: all free, the pick decides
    [InlineData(new[] { "Ace" }, 0, "Bea")]
    [InlineData(new[] { "Ace", "Bea" }, 0, "Cid")]
    [InlineData(new[] { "Bea" }, 1, "Cid")]
    [InlineData(new[] { "Ace", "Bea", "Cid" }, 2, "Cid")] // every name taken: any of them
    public void ABotNameIsOneNobodyInTheMatchHas(string[] taken, int pick, string expected) =>
        Assert.Equal(expected, PlayerNames.PickUnused(["Ace", "Bea", "Cid"], taken, _ => pick));

    [Fact]
    public void AClientWithAnEmptyNameJoinsAsTheDefaultNameOnEveryPeer()
    {
        using var game = new MatchFixture();
        var client = game.AddClient(string.Empty);

        Assert.Equal("Player", client.LocalPlayer!.pName);
        Assert.NotNull(game.Host.PlayerNamed("Player"));
    }

    [Fact]
    public void TheBotsOfAMatchAreNamedApartWhileNamesLast()
    {
        using var game = new MatchFixture(bots: true);
        var names = game.Host.Players.Where(p => p.isBot).Select(p => p.pName).ToArray();

        // The test bots pick from three names: the first three bots take all three.
        Assert.Equal(3, names.Distinct().Count());
    }
}
