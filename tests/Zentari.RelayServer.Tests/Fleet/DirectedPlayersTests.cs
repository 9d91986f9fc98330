using Microsoft.Extensions.Time.Testing;

namespace Zentari.RelayServer.Tests.Fleet;

public sealed class DirectedPlayersTests
{
    [Fact]
    public void SentPlayersCountUntilAnEntryWrittenAfterTheyHadTimeToArriveAndPerRelay()
    {
        var time = new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000));
        var directed = new DirectedPlayers(time);
        long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();
        var before = Now() - 1;

        directed.Add("a:1", 4);
        time.Advance(TimeSpan.FromMilliseconds(300));
        directed.Add("a:1", 4);
        directed.Add("b:1", 0);

        // An entry written before they were sent shows none of them.
        Assert.Equal(2, directed.NotYetIn("a:1", before, 4));
        Assert.Equal(1, directed.NotYetIn("b:1", before, 0));
        Assert.Equal(0, directed.NotYetIn("c:1", before, 0));

        // Written later than a player's arrival time after it was sent, an entry shows it (or it never came).
        time.Advance(TimeSpan.FromMilliseconds(300));
        Assert.Equal(1, directed.NotYetIn("a:1", Now(), 4));
        time.Advance(DirectedPlayers.ArrivalTime);
        Assert.Equal(0, directed.NotYetIn("a:1", Now(), 4));

        // A relay whose entry stopped coming (its directory away) forgets them after a while.
        time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(0, directed.NotYetIn("b:1", before, 0));
    }

    [Theory]
    [InlineData(4, 2)] // the entry they were sent on: both still on their way
    [InlineData(5, 1)] // one more player shown: one of them has arrived
    [InlineData(7, 0)] // more than they are (others came too): none is counted twice
    [InlineData(3, 2)] // fewer (someone left): they are still on their way
    public void AnEntryShowingMorePlayersThanTheOneTheyWereSentOnHasThemInItAlready(int playersShown, int expected)
    {
        var time = new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000));
        var directed = new DirectedPlayers(time);
        var writtenBefore = time.GetUtcNow().ToUnixTimeMilliseconds() - 1;
        directed.Add("a:1", 4);
        directed.Add("a:1", 4);

        Assert.Equal(expected, directed.NotYetIn("a:1", writtenBefore, playersShown));
    }
}
