/*
 * Checks the text form of a SeatList, which carries a room's live and held seats. Encode and
 * Decode are run as a round trip, and Decode is also fed bad text. A bad first line makes the
 * whole result null, while a bad later line costs just that entry.
 */
using Zentari.Game.Combat;
using Zentari.Game.Match;

namespace Zentari.Game.Tests.Match;

public sealed class SeatListTests
{
    private static readonly byte[] First = RejoinToken.Hash("first");
    private static readonly byte[] Second = RejoinToken.Hash("second");

    [Fact]
    public void ASeatListComesBackAsItWasSentWithNamesThatCannotBreakItsLines()
    {
        var sent = new SeatList(7, [new LiveSeat(9, First)], [new HeldSeatCopy(Second, "Ann\nl 1 forged", OutfitType.Zebra, -3, 41.5)]) { HostTokenHash = Second };

        var received = SeatList.Decode(sent.Encode())!;

        Assert.Equal(7u, received.HostNetId);
        Assert.Equal(Second, received.HostTokenHash);
        var live = Assert.Single(received.Live);
        Assert.Equal(9u, live.NetId);
        Assert.Equal(First, live.TokenHash);
        var held = Assert.Single(received.Held);
        Assert.Equal(Second, held.TokenHash);
        // The line break is taken out of the name. Left in, the rest would start a line of its own
        // and read as a live seat entry.
        Assert.Equal(("Annl 1 forged", OutfitType.Zebra, -3, 41.5), (held.Name, held.Outfit, held.Score, held.SecondsLeft));
    }

    /// <summary>
    /// The list must open with h and one unsigned id, so a missing header, a negative id and a
    /// second value are each refused.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("x 1")]
    [InlineData("h -1")]
    [InlineData("h 1 2")]
    public void TextThatIsNoSeatListIsRefused(string? text) => Assert.Null(SeatList.Decode(text));

    [Theory]
    [InlineData("l 1 AAAA")]
    [InlineData("l x {0}")]
    [InlineData("s {0} NaN 3 - Ann")]
    [InlineData("s {0} 5 three - Ann")]
    [InlineData("s short 5 3 - Ann")]
    [InlineData("q {0}")]
    [InlineData("o short")]
    [InlineData("o {0} {0}")]
    public void MalformedEntriesAreLeftOutAndTheRestIsKept(string entry)
    {
        var hash = Convert.ToBase64String(First);
        // The bad entry stands before two good ones, so keeping those shows that decoding goes on
        // past it. The held seat asks for 999 seconds and outfit 99.
        var text = $"h 3\n{string.Format(System.Globalization.CultureInfo.InvariantCulture, entry, hash)}\nl 4 {hash}\ns {hash} 999 6 99 Bo";

        var received = SeatList.Decode(text)!;

        Assert.Equal(4u, Assert.Single(received.Live).NetId);
        Assert.Null(received.HostTokenHash);
        var held = Assert.Single(received.Held);

        // An outfit that does not exist is none, and no seat is held longer than a host holds one.
        Assert.Equal(("Bo", null, SeatKeeper.DefaultHoldSeconds), (held.Name, held.Outfit, held.SecondsLeft));
    }
}
