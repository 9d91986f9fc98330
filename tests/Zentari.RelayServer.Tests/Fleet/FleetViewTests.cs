/*
 * Checks how FleetView.Read turns raw triples of relay id, entry JSON and rooms JSON into a list
 * of usable relays and a lookup from code hash to relay. The tests build their triples with the
 * Raw and Entry helpers of RelayChoiceTests and pass the clock in as Now, so age is exact to the
 * millisecond. An entry that is present but unusable adds to Ignored, while a null entry is
 * dropped uncounted.
 */
using static Zentari.RelayServer.Tests.Fleet.RelayChoiceTests;

namespace Zentari.RelayServer.Tests.Fleet;

public sealed class FleetViewTests
{
    private const long Now = 1_800_000_000_000;
    /// <summary>
    /// The limit is inclusive: an entry 8,000 ms old stays, one of 8,001 ms is left out.
    /// </summary>
    private static readonly TimeSpan StaleAfter = TimeSpan.FromSeconds(8);

    public static TheoryData<string, string?> EntriesLeftOut => new()
    {
        { "stale", Entry("b:1", "eu", 1, 10, writtenAt: Now - 8_001) },
        { "newer format", Entry("b:1", "eu", 1, 10, format: 2) },
        { "no format", Entry("b:1", "eu", 1, 10, format: 0) },
        { "not JSON", "{\"format\":1,\"address\":" },
        { "JSON of another shape", "[1,2,3]" },
        { "a number where a text belongs", """{"format":1,"address":5}""" },
        { "another relay's address than its key", Entry("c:1", "eu", 1, 10) },
        { "an address without a port", Entry("b", "eu", 1, 10) },
        { "negative players", Entry("b:1", "eu", -1, 10) },
        { "null region", """{"format":1,"address":"b:1","region":null,"capacity":10,"maxRooms":1,"writtenAt":1800000000000}""" },
        { "more players in the lobby than on the relay", """{"format":1,"address":"b:1","region":"eu","players":1,"lobbyPlayers":2,"capacity":10,"maxRooms":1,"writtenAt":1800000000000}""" },
    };

    [Theory]
    [MemberData(nameof(EntriesLeftOut))]
    public void EntriesThatAreStaleMalformedOrOfANewerFormatAreLeftOutAndTheRestStays(string what, string? entry)
    {
        // The sound relay a:1 shows that one bad entry does not cost the others. The room list of
        // b:1 is well formed, so a null holder for "h" can only come from its entry being
        // rejected.
        var view = FleetView.Read(
            [Raw("a:1", Entry("a:1", "eu", 3, 10), "[]"), Raw("b:1", entry, """[{"id":1,"codeHash":"h"}]""")],
            Now,
            StaleAfter);

        Assert.True(view.Relays.Select(r => r.Address).SequenceEqual(["a:1"]), what);
        Assert.Equal(1, view.Ignored);

        // The rooms of a relay left out are no one's.
        Assert.Null(view.HolderOf("h"));
    }

    [Fact]
    public void AnExpiredEntryIsSimplyGoneAndAFreshOneAtTheLimitStays()
    {
        var view = FleetView.Read([Raw("a:1", null, "[]"), Raw("b:1", Entry("b:1", "eu", 1, 10, writtenAt: Now - 8_000), null)], Now, StaleAfter);

        Assert.Equal(["b:1"], view.Relays.Select(r => r.Address));
        Assert.Equal(0, view.Ignored);
    }

    [Fact]
    public void CodesMapToTheRelayHoldingTheirRoomAndUnreadableRoomListsHoldNone()
    {
        // The second list lacks its closing bracket, which loses h2 but not relay b:1 itself.
        var view = FleetView.Read(
            [
                Raw("a:1", Entry("a:1", "eu", 3, 10), """[{"id":1,"codeHash":"h1"},{"id":2,"listed":true}]"""),
                Raw("b:1", Entry("b:1", "eu", 3, 10), """[{"id":1,"codeHash":"h2"}"""),
            ],
            Now,
            StaleAfter);

        Assert.Equal("a:1", view.HolderOf("h1")?.Address);
        Assert.Null(view.HolderOf("h2"));
        Assert.Equal(2, view.Relays.Count);
    }
}
