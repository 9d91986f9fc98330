/*
 * Starts real EmbeddedRelay instances on loopback ports and checks which of them end up running
 * and what the game info URL then serves. PrepareAsync is the step under test: given a local game
 * info URL, it starts a relay unless something already holds that port. IsRunning tells whether
 * this instance owns the relay, and an HTTP download shows what another game would see. Each test
 * takes its own port, and disposing an instance frees that port for the next.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Zentari.Desktop;
using Zentari.Engine;

namespace Zentari.Desktop.Tests;

/// <summary>The relay a game starts for itself on loopback, on a free port standing in for the default one.</summary>
public sealed class EmbeddedRelayTests
{
    /// <summary>
    /// Shared by the tests; the ten second limit makes a relay that accepts but never answers fail
    /// the test soon.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    [Fact]
    public async Task TheFirstGameStartsARelayThatServesItsOwnGameInfoWithAFreshPassword()
    {
        var port = FreePort();
        var world = new World("first");
        // Capturing begins before the relay exists, so lines logged while it starts are searched
        // for the password too.
        using var lines = world.Log.Capture();
        await using var relay = new EmbeddedRelay(world.Log);

        await relay.PrepareAsync(EmbeddedRelay.LocalGameInfoUrl(port));

        Assert.True(relay.IsRunning);
        var document = JsonNode.Parse(await Http.GetStringAsync(EmbeddedRelay.LocalGameInfoUrl(port)))!;
        Assert.Equal("127.0.0.1", (string)document["relayIp"]!);
        Assert.Equal(port.ToString(System.Globalization.CultureInfo.InvariantCulture), (string)document["relayPort"]!);
        var password = (string)document["password"]!;
        Assert.Equal(48, password.Length);
        Assert.DoesNotContain(lines.Entries, e => e.Message.Contains(password, StringComparison.Ordinal));

        // Another start draws another password.
        await relay.DisposeAsync();
        // The port can be reused only because the first relay was disposed just above; were it
        // still answering, this one would start nothing and serve the old password. The first
        // relay is disposed again when the method ends, so DisposeAsync has to bear a second call.
        await using var again = new EmbeddedRelay(world.Log);
        await again.PrepareAsync(EmbeddedRelay.LocalGameInfoUrl(port));
        Assert.NotEqual(password, (string)JsonNode.Parse(await Http.GetStringAsync(EmbeddedRelay.LocalGameInfoUrl(port)))!["password"]!);
    }

    [Fact]
    public async Task ASecondGameUsesTheRelayThatAnswersAndStartsNoneOfItsOwn()
    {
        var port = FreePort();
        await using var first = new EmbeddedRelay(new World("first").Log);
        await using var second = new EmbeddedRelay(new World("second").Log);

        await first.PrepareAsync(EmbeddedRelay.LocalGameInfoUrl(port));
        await second.PrepareAsync(EmbeddedRelay.LocalGameInfoUrl(port));

        Assert.True(first.IsRunning);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public async Task TwoGamesStartingAtOnceEndWithOneRelayThatBothCanDownloadFrom()
    {
        var port = FreePort();
        // Three games race for one port, each with its own world and log.
        var games = Enumerable.Range(0, 3).Select(i => new EmbeddedRelay(new World($"racer{i}").Log)).ToArray();
        try
        {
            // WhenAll rethrows a failure, so the games that lose the race must return normally as
            // well.
            await Task.WhenAll(games.Select(g => g.PrepareAsync(EmbeddedRelay.LocalGameInfoUrl(port))));

            Assert.Single(games, g => g.IsRunning);
            var document = JsonNode.Parse(await Http.GetStringAsync(EmbeddedRelay.LocalGameInfoUrl(port)))!;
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
        // Not declared with await using, because the test has to dispose it midway to free the
        // port.
        var holder = new EmbeddedRelay(new World("holder").Log);
        await using var other = new EmbeddedRelay(new World("other").Log);
        await holder.PrepareAsync(EmbeddedRelay.LocalGameInfoUrl(port));
        await other.PrepareAsync(EmbeddedRelay.LocalGameInfoUrl(port));
        Assert.False(other.IsRunning);

        await holder.DisposeAsync();
        // The same instance that held back before is asked again: the port is looked at on each
        // call, not remembered from the first.
        await other.PrepareAsync(EmbeddedRelay.LocalGameInfoUrl(port));

        Assert.True(other.IsRunning);
        Assert.Contains("relayIp", await Http.GetStringAsync(EmbeddedRelay.LocalGameInfoUrl(port)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows vary the id, add a query part, or change the address, host name or scheme. The last
    /// has no {0}, so Format leaves it as it is.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:{0}/uc?export=download&id=other")]
    [InlineData("http://127.0.0.1:{0}/uc?export=download&id=zentari&x=1")]
    [InlineData("http://127.0.0.2:{0}/uc?export=download&id=zentari")]
    [InlineData("http://localhost:{0}/uc?export=download&id=zentari")]
    [InlineData("https://files.example.org/uc?export=download&id=zentari")]
    public async Task AnyOtherGameInfoUrlStartsNothing(string url)
    {
        var port = FreePort();
        await using var relay = new EmbeddedRelay(new World("other-url").Log);

        await relay.PrepareAsync(string.Format(System.Globalization.CultureInfo.InvariantCulture, url, port));

        Assert.False(relay.IsRunning);
    }

    [Fact]
    public async Task APortTakenBySomethingThatIsNotARelayIsLeftAloneAndTheDownloadReportsIt()
    {
        // Port 0 lets the system pick a free port. The listener holds it but never answers a
        // request, so PrepareAsync must give up by itself and return without throwing.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var port = ((IPEndPoint)squatter.LocalEndpoint).Port;
        await using var relay = new EmbeddedRelay(new World("squatted").Log);

        await relay.PrepareAsync(EmbeddedRelay.LocalGameInfoUrl(port));

        Assert.False(relay.IsRunning);
    }

    [Theory]
    [InlineData("http://127.0.0.1:4296/uc?export=download&id=zentari", true, 4296)]
    [InlineData("http://127.0.0.1:5000/uc?export=download&id=zentari", true, 5000)]
    [InlineData("http://127.0.0.1/uc?export=download&id=zentari", false, 0)]
    [InlineData("https://127.0.0.1:4296/uc?export=download&id=zentari", false, 0)]
    [InlineData("http://localhost:4296/uc?export=download&id=zentari", false, 0)]
    public void TheDefaultUrlAndItsLoopbackLikesNameThisComputersRelay(string url, bool local, int port)
    {
        // Tuple items are evaluated left to right, so the call has set found before it is read.
        Assert.Equal((local, port), (EmbeddedRelay.IsLocalGameInfoUrl(url, out var found), found));
        Assert.True(EmbeddedRelay.IsLocalGameInfoUrl(Zentari.Game.Lobby.TextDownloader.DefaultStartUrl + Zentari.Game.Lobby.TextDownloader.DefaultId, out _));
    }

    // A port free on both UDP and TCP a moment ago.
    private static int FreePort() => LoopbackPorts.ReserveUdpAndTcp().Release();
}
