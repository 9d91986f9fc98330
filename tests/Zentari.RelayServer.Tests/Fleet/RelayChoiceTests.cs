using System.Globalization;

namespace Zentari.RelayServer.Tests.Fleet;

public sealed class RelayChoiceTests
{
    private const long Now = 1_800_000_000_000;

    // Each relay: "address region players openSeats rooms maxRooms capacity".
    [Theory]
    [InlineData("a:1 eu 5 2 3 10 100|b:1 eu 8 2 3 10 100", "eu", "b:1")] // the fuller relay that has room
    [InlineData("a:1 eu 5 2 3 10 100|b:1 eu 100 2 3 10 100", "eu", "a:1")] // at capacity
    [InlineData("a:1 eu 5 2 3 10 100|b:1 eu 8 0 10 10 100", "eu", "a:1")] // every room open, none with a seat
    [InlineData("a:1 eu 5 2 3 10 100|b:1 eu 8 1 10 10 100", "eu", "b:1")] // every room open, one seat left
    [InlineData("a:1 eu 8 2 3 10 100|b:1 us 2 2 3 10 100", "us", "b:1")] // the asked region only
    [InlineData("a:1 eu 8 2 3 10 100|b:1 us 2 2 3 10 100", "EU", "a:1")] // regions ignore case
    [InlineData("a:1 eu 8 2 3 10 100", "us", null)] // no relay in the region
    [InlineData("a:1  8 2 3 10 100|b:1 eu 9 2 3 10 100", "", "a:1")] // a fleet without regions
    [InlineData("a:1 eu 90 0 10 10 100|b:1 eu 40 0 4 4 50", "eu", "b:1")] // all full: the least loaded (40 of 50 below 90 of 100)
    [InlineData("b:1 eu 5 2 3 10 100|a:1 eu 5 2 3 10 100", "eu", "a:1")] // a tie goes the same way on every relay
    [InlineData("", "eu", null)] // no fleet at all
    public void QuickPlayPlayersArePackedIntoTheFullestRelayThatStillHasRoom(string relays, string region, string? expected)
    {
        var fleet = View(relays);
        var chosen = RelayChoice.Choose(fleet, region, codeHash: null);
        Assert.Equal(expected, chosen?.Address);
    }

    [Fact]
    public void APlayerWithACodeGoesToTheRelayHoldingTheRoomWhateverItsLoadOrRegion()
    {
        var fleet = FleetView.Read(
            [
                Raw("a:1", Entry("a:1", "eu", players: 9, capacity: 100), "[]"),
                Raw("c:1", Entry("c:1", "us", players: 100, capacity: 100), """[{"id":7,"players":2,"maxPlayers":4,"listed":false,"codeHash":"abc"}]"""),
            ],
            Now,
            TimeSpan.FromSeconds(8));

        Assert.Equal("c:1", RelayChoice.Choose(fleet, "eu", "abc")?.Address);

        // A code nobody holds is a quick-play choice.
        Assert.Equal("a:1", RelayChoice.Choose(fleet, "eu", "not-held")?.Address);
    }

    [Fact]
    public void PlayersSentLatelyCountAsArrivingSoABurstSpillsOverInsteadOfOverfillingOneRelay()
    {
        // b has no free seat and may open one more room: one arriving player opens it, the next goes to a.
        var fleet = View("a:1 eu 5 0 1 10 100|b:1 eu 8 0 2 3 100");
        var sent = new Dictionary<string, int>();
        var choices = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            var chosen = RelayChoice.Choose(fleet, "eu", null, relay => sent.GetValueOrDefault(relay.Address));
            choices.Add(chosen?.Address);
            sent[chosen!.Address] = sent.GetValueOrDefault(chosen.Address) + 1;
        }

        Assert.Equal(["b:1", "a:1", "a:1"], choices);
    }

    [Theory]
    [InlineData(0, 0, 0, 1, 10, 0, true)]
    [InlineData(9, 0, 0, 1, 10, 0, true)]
    [InlineData(10, 0, 0, 1, 10, 0, false)] // at capacity
    [InlineData(9, 0, 0, 1, 10, 1, false)] // the arriving one fills it
    [InlineData(0, 0, 1, 1, 10, 0, false)] // every room open and full
    [InlineData(0, 3, 1, 1, 10, 2, true)] // arrivals take free seats first
    [InlineData(0, 3, 1, 1, 10, 3, false)] // and then need a room that cannot open
    [InlineData(0, 0, 0, 0, 10, 0, false)] // a relay that opens no rooms takes nobody
    [InlineData(15, 1, 3, 3, 100, 0, false, 1)] // the player in its lobby takes the last seat
    [InlineData(15, 2, 3, 3, 100, 0, true, 1)] // one seat is left after the lobby's
    [InlineData(3, 0, 1, 3, 100, 1, false, 1)] // the lobby's player and the arriving one each open a room
    [InlineData(3, 0, 0, 3, 100, 1, true, 1)]
    public void HasRoomWhileBelowCapacityWithASeatOrARoomToOpen(int players, int openSeats, int rooms, int maxRooms, int capacity, int arriving, bool expected, int lobby = 0)
    {
        var relay = new FleetRelay { Format = 1, Address = "a:1", Players = players, LobbyPlayers = lobby, OpenSeats = openSeats, Rooms = rooms, MaxRooms = maxRooms, Capacity = capacity };
        Assert.Equal(expected, RelayChoice.HasRoom(relay, arriving));
    }

    private static FleetView View(string relays)
        => FleetView.Read(relays.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(Parse), Now, TimeSpan.FromSeconds(8));

    private static (string, string?, string?) Parse(string description)
    {
        var f = description.Split(' ');
        int N(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        var entry = new FleetRelay
        {
            Format = 1,
            Address = f[0],
            Region = f[1],
            Players = N(2),
            OpenSeats = N(3),
            Rooms = N(4),
            MaxRooms = N(5),
            Capacity = N(6),
            WrittenAtMilliseconds = Now,
        };
        return Raw(f[0], System.Text.Json.JsonSerializer.Serialize(entry, FleetJsonContext.Default.FleetRelay), "[]");
    }

    internal static string Entry(string address, string region, int players, int capacity, int format = 1, long? writtenAt = null)
        => System.Text.Json.JsonSerializer.Serialize(
            new FleetRelay { Format = format, Address = address, Region = region, Players = players, Capacity = capacity, MaxRooms = 10, WrittenAtMilliseconds = writtenAt ?? Now },
            FleetJsonContext.Default.FleetRelay);

    internal static (string, string?, string?) Raw(string id, string? entry, string? rooms) => (id, entry, rooms);
}
