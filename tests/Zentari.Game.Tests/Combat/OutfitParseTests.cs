/*
 * Checks how OutfitHandler.Parse turns a stored name into an OutfitType, and pins the enumeration
 * behind those names. Literal strings cover the accepted spellings and the fallback, a round trip
 * covers each defined value, and a last test fixes names and numbers together.
 */
using Zentari.Game.Combat;

namespace Zentari.Game.Tests.Combat;

public sealed class OutfitParseTests
{
    /// <summary>
    /// Matching is exact, and null or empty input falls back instead of throwing. Enum.TryParse
    /// would take "5", " Cow" and "Cow, Dog", so Parse cannot simply hand its input to it.
    /// </summary>
    [Theory]
    [InlineData("Chick", OutfitType.Chick)]
    [InlineData("Cow", OutfitType.Cow)]
    [InlineData("Walrus", OutfitType.Walrus)]
    [InlineData("Buffalo", OutfitType.Buffalo)]
    [InlineData("walrus", OutfitType.Chick)]
    [InlineData("COW", OutfitType.Chick)]
    [InlineData("", OutfitType.Chick)]
    [InlineData(null, OutfitType.Chick)]
    [InlineData("Seal", OutfitType.Chick)]
    [InlineData("5", OutfitType.Chick)]
    [InlineData(" Cow", OutfitType.Chick)]
    [InlineData("Cow, Dog", OutfitType.Chick)]
    public void StoredNamesMapToTheirTypeAndAnythingElseToChick(string? stored, OutfitType expected)
    {
        Assert.Equal(expected, OutfitHandler.Parse(stored));
    }

    [Fact]
    public void EveryTypeRoundTripsThroughItsName()
    {
        foreach (var type in Enum.GetValues<OutfitType>())
        {
            Assert.Equal(type, OutfitHandler.Parse(type.ToString()));
        }
    }

    [Fact]
    public void TheEnumerationHasTheEighteenAnimalsInOrder()
    {
        string[] expected =
        [
            "Chick", "Chicken", "Cow", "Dog", "Duck", "Elephant", "Giraffe", "Goat", "Gorilla",
            "Monkey", "Horse", "Rabbit", "Rhino", "Snake", "Zebra", "Frog", "Buffalo", "Walrus",
        ];

        Assert.Equal(expected, Enum.GetValues<OutfitType>().Select(t => t.ToString()));
        // The numbers must run from 0 to 17 without a gap, so a new animal inserted in the middle
        // fails here.
        Assert.Equal(Enumerable.Range(0, 18), Enum.GetValues<OutfitType>().Select(t => (int)t));
    }
}
