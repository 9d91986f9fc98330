/*
 * Checks that a two-way map keeps both lookups in step: a pair is added, refused or removed on the
 * two sides together.
 */
using Zentari.Game.Relay;

namespace Zentari.Game.Tests.Relay;

public sealed class BiDictionaryTests
{
    /// <summary>
    /// With (5, 1) in the map, the rows repeat only the second value, only the first, then both, so
    /// each side's duplicate check is tested alone.
    /// </summary>
    [Theory]
    [InlineData(6, 1)]
    [InlineData(5, 2)]
    [InlineData(5, 1)]
    public void APairThatRepeatsEitherSideIsRefusedAndChangesNothing(int first, int second)
    {
        var map = new BiDictionary<int, int>();
        map.Add(5, 1);

        var error = Assert.Throws<ArgumentException>(() => map.Add(first, second));

        Assert.Equal("Duplicate first or second", error.Message);
        Assert.Equal(1, map.GetByFirst(5));
        Assert.Equal(5, map.GetBySecond(1));
        // A refused pair must leave no half behind: after (6, 1), 6 is absent while 1 still leads
        // to 5.
        Assert.Equal(first == 5, map.TryGetByFirst(first, out _));
        Assert.Equal(second == 1, map.TryGetBySecond(second, out _));
    }

    [Fact]
    public void ARemovedPairIsGoneFromBothSidesAndCanBeAddedAgain()
    {
        var map = new BiDictionary<ushort, int>();
        map.Add(5, 1);

        map.Remove(5);

        Assert.False(map.TryGetByFirst(5, out _));
        Assert.False(map.TryGetBySecond(1, out _));
        // This Add would throw if either side had kept an entry.
        map.Add(5, 1);
        Assert.Equal((ushort)5, map.GetBySecond(1));
    }

    [Fact]
    public void AbsentKeysFailThePlainLookupsAndTheRemovalButNotTheTryForms()
    {
        var map = new BiDictionary<ushort, int>();
        map.Add(7, 3);

        Assert.Throws<KeyNotFoundException>(() => map.GetByFirst(8));
        Assert.Throws<KeyNotFoundException>(() => map.GetBySecond(4));
        Assert.Throws<KeyNotFoundException>(() => map.Remove(8));
        Assert.False(map.TryGetBySecond(4, out _));
        Assert.Equal(3, map.GetByFirst(7));
    }
}
