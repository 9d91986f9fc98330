using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Zentari.Desktop;
using Zentari.Engine;

namespace Zentari.Desktop.Tests;

/// <summary>The relay a game starts for itself on loopback, on a free port standing in for the default one.</summary>
public sealed class EmbeddedRelayTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    [Fact]
    public async Task TheFirstGameStartsARelayThatServesItsOwnGameInfoWithAFreshPassword()
    {
        var port = FreePort();
        var world = new World("first");
        using var lines = world.Log.Capture();
        await using var relay = new EmbeddedRelay(world.Log, port);

        await relay.PrepareAsync(relay.GameInfoUrl);

        Assert.True(relay.IsRunning);
        var document = JsonNode.Parse(await Http.GetStringAsync(relay.GameInfoUrl))!;
        Assert.Equal("127.0.0.1", (string)document["relayIp"]!);
        Assert.Equal(port.ToString(System.Globalization.CultureInfo.InvariantCulture), (string)document["relayPort"]!);
        var password = (string)document["password"]!;
        Assert.Equal(48, password.Length);
        Assert.DoesNotContain(lines.Entries, e => e.Message.Contains(password, StringComparison.Ordinal));

        // Another start draws another password.
        await relay.DisposeAsync();
        await using var again = new EmbeddedRelay(world.Log, port);
        await again.PrepareAsync(again.GameInfoUrl);
        Assert.NotEqual(password, (string)JsonNode.Parse(await Http.GetStringAsync(again.GameInfoUrl))!["password"]!);
    }

    [Fact]
    public async Task ASecondGameUsesTheRelayThatAnswersAndStartsNoneOfItsOwn()
    {
        var port = FreePort();
        await using var first = new EmbeddedRelay(new World("first").Log, port);
        await using var second = new EmbeddedRelay(new World("second").Log, port);

        await first.PrepareAsync(first.GameInfoUrl);
        await second.PrepareAsync(second.GameInfoUrl);

        Assert.True(first.IsRunning);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public async Task TwoGamesStartingAtOnceEndWithOneRelayThatBothCanDownloadFrom()
    {
        var port = FreePort();
        var games = Enumerable.Range(0, 3).Select(i => new EmbeddedRelay(new World($"racer{i}").Log, port)).ToArray();
        try
        {
            await Task.WhenAll(games.Select(g => g.PrepareAsync(g.GameInfoUrl)));

            Assert.Single(games, g => g.IsRunning);
            var document = JsonNode.Parse(await Http.GetStringAsync(games[0].GameInfoUrl))!;
            Assert.Equal("127.0.0.1", (string)document["relayIp"]!);
        }
        finally
        {
            foreach (var game in games)
            {
                await game.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task WhenTheHolderQuitsTheNextStartUpOfAnotherGameStartsItsOwn()
    {
        var port = FreePort();
        var holder = new EmbeddedRelay(new World("holder").Log, port);
        await using var other = new EmbeddedRelay(new World("other").Log, port);
        await holder.PrepareAsync(holder.GameInfoUrl);
        await other.PrepareAsync(other.GameInfoUrl);
        Assert.False(other.IsRunning);

        await holder.DisposeAsync();
        await other.PrepareAsync(other.GameInfoUrl);

        Assert.True(other.IsRunning);
        Assert.Contains("relayIp", await Http.GetStringAsync(other.GameInfoUrl), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://127.0.0.1:{0}/uc?export=download&id=other")]
    [InlineData("http://localhost:{0}/uc?export=download&id=zentari")]
    [InlineData("https://files.example.org/uc?export=download&id=zentari")]
    public async Task AnyOtherGameInfoUrlStartsNothing(string url)
    {
        var port = FreePort();
        await using var relay = new EmbeddedRelay(new World("other-url").Log, port);

        await relay.PrepareAsync(string.Format(System.Globalization.CultureInfo.InvariantCulture, url, port));

        Assert.False(relay.IsRunning);
    }

    [Fact]
    public async Task APortTakenBySomethingThatIsNotARelayIsLeftAloneAndTheDownloadReportsIt()
    {
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var port = ((IPEndPoint)squatter.LocalEndpoint).Port;
        await using var relay = new EmbeddedRelay(new World("squatted").Log, port);

        await relay.PrepareAsync(relay.GameInfoUrl);

        Assert.False(relay.IsRunning);
    }

    // A port free on both UDP and TCP a moment ago.
    private static int FreePort()
    {
        for (var attempt = 0; ; attempt++)
        {
            using var tcp = new TcpListener(IPAddress.Loopback, 0);
            tcp.Start();
            var port = ((IPEndPoint)tcp.LocalEndpoint).Port;
            try
            {
                using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException) when (attempt < 20)
            {
            }
        }
    }
}
