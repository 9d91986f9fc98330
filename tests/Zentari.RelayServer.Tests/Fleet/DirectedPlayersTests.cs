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

        directed.Add("a:1");
        time.Advance(TimeSpan.FromMilliseconds(300));
        directed.Add("a:1");
        directed.Add("b:1");

        // An entry written before they were sent shows none of them.
        Assert.Equal(2, directed.NotYetIn("a:1", before));
        Assert.Equal(1, directed.NotYetIn("b:1", before));
        Assert.Equal(0, directed.NotYetIn("c:1", before));

        // Written later than a player's arrival time after it was sent, an entry shows it (or it never came).
        time.Advance(TimeSpan.FromMilliseconds(300));
        Assert.Equal(1, directed.NotYetIn("a:1", Now()));
        time.Advance(DirectedPlayers.ArrivalTime);
        Assert.Equal(0, directed.NotYetIn("a:1", Now()));

        // A relay whose entry stopped coming (its directory away) forgets them after a while.
        time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(0, directed.NotYetIn("b:1", before));
    }
}
