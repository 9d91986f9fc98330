/*
 * Checks the rules around regions as plain functions, with no game or relay running. Document text
 * is decoded through JsonRecordsOf into a GameInfo whose Regions() filters the entries, while
 * RoundTrips turns short texts such as "eu=30|us=-" into the measured list that Pick, Next and
 * Describe take. A null choice stands for "nearest" throughout, and names are compared without
 * regard to case.
 */
using Zentari.Game.Lobby;

namespace Zentari.Game.Tests.Lobby;

/// <summary>Reading a document's regions, picking one, the menu button's text and order, and the document's query.</summary>
public sealed class RegionChoiceTests
{
    /// <summary>
    /// An entry counts only with a non-blank text name and a host:port ping whose port lies in 1 to
    /// 65535, so 0 and 70000 drop out; a bad entry is skipped without losing the rest, which leaves
    /// just "ok" in the long case. Names are trimmed, the first of two equal names wins, and an
    /// IPv6 host loses its brackets.
    /// </summary>
    [Theory]
    [InlineData("""[{"name":"eu","ping":"eu.example.org:4296"},{"name":"us","ping":"[2001:db8::1]:4296"}]""", "eu@eu.example.org:4296|us@2001:db8::1:4296")]
    [InlineData("""[{"name":" eu ","ping":"10.0.0.1:1"},{"name":"EU","ping":"10.0.0.2:1"}]""", "eu@10.0.0.1:1")] // a name seen before
    [InlineData("""[{"name":"eu"},{"ping":"10.0.0.1:1"},{"name":"","ping":"10.0.0.1:1"},{"name":"us","ping":"10.0.0.1"},{"name":"us","ping":"10.0.0.1:0"},{"name":"us","ping":"10.0.0.1:70000"},{"name":"us","ping":"a b:1"},{"name":5,"ping":"10.0.0.1:1"},"us",null,{"name":"ok","ping":"10.0.0.3:2"}]""", "ok@10.0.0.3:2")]
    [InlineData("""{"name":"eu","ping":"10.0.0.1:1"}""", "")] // not a list
    [InlineData("null", "")]
    public void OnlyUsableRegionsAreReadFromADocument(string regions, string expected)
    {
        var info = JsonRecordsOf($$"""{"relayIp":"127.0.0.1","relayPort":"1","regions":{{regions}}}""");
        Assert.Equal(expected, string.Join('|', info.Regions().Select(r => $"{r.Name}@{r.Host}:{r.Port}")));
    }

    [Fact]
    public void ADocumentWithoutRegionsStillDecodes()
    {
        var info = JsonRecordsOf("""{"relayIp":"127.0.0.1","relayPort":"1"}""");
        Assert.Empty(info.Regions());
        Assert.Null(info.region);
    }

    // Round trips: "name=ms" with "-" for no answer.
    [Theory]
    [InlineData("eu=30|us=12", null, null, "us")] // the nearest
    [InlineData("eu=30|us=12", "eu", null, "us")]
    [InlineData("eu=30|us=12", null, "EU", "eu")] // the player's choice, whatever its round trip
    [InlineData("eu=-|us=12", null, "eu", "eu")] // even one that did not answer
    [InlineData("eu=30|us=12", null, "mars", "us")] // a choice no longer offered: the nearest
    [InlineData("eu=-|us=-", "eu", null, null)] // nothing answered: the document stays
    [InlineData("eu=12|us=12", "us", null, "us")] // a tie keeps the document's region
    public void TheRegionIsThePlayersChoiceOrTheNearestMeasured(string measured, string? documentRegion, string? preferred, string? expected)
        => Assert.Equal(expected, RegionChoice.Pick(documentRegion, RoundTrips(measured), preferred));

    /// <summary>
    /// The ring is null, eu, us, asia, null, in the order of the list given. A choice that is not
    /// in the list counts as null, so "mars" leads to the first region.
    /// </summary>
    [Theory]
    [InlineData(null, "eu")]
    [InlineData("eu", "us")]
    [InlineData("US", "asia")]
    [InlineData("asia", null)] // after the last, the nearest again
    [InlineData("mars", "eu")]
    public void TheButtonGoesFromTheNearestThroughEachRegionAndBack(string? preferred, string? expected)
        => Assert.Equal(expected, RegionSelector.Next(preferred, RoundTrips("eu=1|us=2|asia=3")));

    /// <summary>
    /// The time is rounded to whole milliseconds, 11.6 giving 12, and left out for a region without
    /// an answer. A choice that is not offered reads as nearest.
    /// </summary>
    [Theory]
    [InlineData(null, "eu", "REGION: NEAREST (EU 12 MS)")]
    [InlineData(null, null, "REGION: NEAREST")]
    [InlineData("us", "us", "REGION: US")] // not measured
    [InlineData("eu", "eu", "REGION: EU (12 MS)")]
    [InlineData("mars", "eu", "REGION: NEAREST (EU 12 MS)")]
    public void TheButtonSaysWhichRegionAndItsRoundTrip(string? preferred, string? current, string expected)
        => Assert.Equal(expected, RegionSelector.Describe(preferred, current, RoundTrips("eu=11.6|us=-")));

    /// <summary>
    /// The separator depends on the URL: "&amp;" after an existing query, "?" when there is none,
    /// and nothing when it already ends in "?". A null or blank value leaves the URL as it was.
    /// </summary>
    [Theory]
    [InlineData("http://h/uc?export=download&id=zentari", "eu", "http://h/uc?export=download&id=zentari&region=eu")]
    [InlineData("http://h/doc.json", "eu west", "http://h/doc.json?region=eu%20west")]
    [InlineData("http://h/doc?", "a&b", "http://h/doc?region=a%26b")]
    [InlineData("http://h/doc?x=1", " ", "http://h/doc?x=1")]
    [InlineData("http://h/doc?x=1", null, "http://h/doc?x=1")]
    public void TheDocumentIsAskedForWithEscapedQueryParameters(string url, string? value, string expected)
        => Assert.Equal(expected, TextDownloader.WithQuery(url, "region", value));

    private static GameInfo JsonRecordsOf(string json) => Engine.JsonRecords.Decode(json, GameInfoJsonContext.Default.GameInfo);

    /// <summary>
    /// "-" becomes a null round trip. All entries get the same host and port, as these tests go by
    /// name and time alone, and the invariant culture keeps "11.6" readable on any machine.
    /// </summary>
    private static List<RegionRoundTrip> RoundTrips(string text) =>
    [
        .. text.Split('|').Select(part => part.Split('=')).Select(pair => new RegionRoundTrip(
            new RelayRegion(pair[0], "127.0.0.1", 1),
            pair[1] == "-" ? null : TimeSpan.FromMilliseconds(double.Parse(pair[1], System.Globalization.CultureInfo.InvariantCulture)))),
    ];
}
