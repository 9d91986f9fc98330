using System.Globalization;
using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// "One command plays online": headless games told to download the game info from this computer
/// (on a free port instead of the default 4296, which other runs on the machine may hold) start a
/// relay of their own when none answers, and find each other through it.
/// </summary>
public sealed class EmbeddedRelayProcessTests : IDisposable
{
    private const int Attempts = 5;
    private const string Started = "Started the relay of this computer";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly TemporaryFolder folder = new("zentari-embedded-");

    [Fact]
    public void TheFirstGameStartsTheRelayTheSecondJoinsItAndWhenTheHolderQuitsTheSecondIsBackInTheLobby()
    {
        var (first, url, direct) = StartFirst("first");
        using (first)
        {
            first.ExpectOutput("Online: host of room", StartLimit);
            using var second = Game("second", url, direct);
            second.ExpectOutput("In the match", StartLimit, () => $"first:\n{first.Output}");
            Assert.DoesNotContain(Started, second.Output, StringComparison.Ordinal);

            // The holder quits: it closes its match, then its relay stops with it. The member hears one
            // of the two first (its direct link to the host closed, or the relay gone) and is back in
            // the lobby, which ends a headless run: with 0 when it heard the host leave, with 1 and
            // the lost connection as its reason when it heard the relay go first. Both are true.
            first.Terminate();
            Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(20)));
            var secondExit = second.WaitForExit(TimeSpan.FromSeconds(20));
            var errors = second.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(
                (secondExit == 0 && errors.Length == 0)
                    || (secondExit == 1 && errors is [var reason] && reason.StartsWith("zentari: Lost the connection to the host: ", StringComparison.Ordinal)),
                $"exit {secondExit}:\n{second.Output}");
            Assert.True(
                second.Output.Contains("Lost the relay connection", StringComparison.Ordinal)
                    || second.Output.Contains("The client's connection to the server was", StringComparison.Ordinal),
                second.Output);
        }

        var host = Online("first");
        var member = Online("second");
        Assert.Equal(("host", true), ((string)host["role"]!, (bool)host["relayEmbedded"]!));
        Assert.Equal(("member", false), ((string)member["role"]!, (bool)member["relayEmbedded"]!));
        Assert.Equal((int)host["roomId"]!, (int)member["roomId"]!);
        Assert.Equal((string)host["relay"]!, (string)member["relay"]!);
    }

    [Fact]
    public void TwoGamesStartingAtOnceShareOneRelay()
    {
        for (var attempt = 1; ; attempt++)
        {
            var (url, direct) = Ports();
            using var first = Game("racer-a", url, direct);
            using var second = Game("racer-b", url, direct);

            first.ExpectOutput("Online: ", StartLimit, () => $"other:\n{second.Output}");
            second.ExpectOutput("Online: ", StartLimit, () => $"other:\n{first.Output}");
            var started = new[] { first, second }.Count(g => g.Output.Contains(Started, StringComparison.Ordinal));
            if (started == 0 && attempt < Attempts)
            {
                // Neither got the port: another program took it after it was reserved.
                continue;
            }

            Assert.True(started == 1, $"{started} relays started:\n{first.Output}\n{second.Output}");
            second.Terminate();
            first.Terminate();
            second.WaitForExit(TimeSpan.FromSeconds(20));
            first.WaitForExit(TimeSpan.FromSeconds(20));
            Assert.Equal(1, new[] { Online("racer-a"), Online("racer-b") }.Count(o => (bool)o["relayEmbedded"]!));
            return;
        }
    }

    public void Dispose() => folder.Dispose();

    // The relay's port (UDP and TCP) and the direct-connect port: reserved together so that they
    // differ, and let go for the games to bind.
    private static (string Url, string Direct) Ports()
    {
        using var relay = LoopbackPorts.ReserveUdpAndTcp();
        using var direct = LoopbackPorts.ReserveUdp();
        return ($"http://127.0.0.1:{relay.Port}/uc?export=download&id=zentari", direct.Port.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The first game, once it has started the relay on a reserved port; retried when another program took a port in between.</summary>
    private (ZentariProcess Game, string Url, string Direct) StartFirst(string name)
    {
        for (var attempt = 1; ; attempt++)
        {
            var (url, direct) = Ports();
            var game = Game(name, url, direct);
            if (!game.WaitFor(o => o.Contains(Started, StringComparison.Ordinal) || o.Contains("Online: ", StringComparison.Ordinal), StartLimit))
            {
                game.Dispose();
                throw new WaitTimeoutException($"{name} neither started the relay nor got online:\n{game.Output}");
            }

            game.WaitForOutput("Online: ", StartLimit);
            var clash = !game.Output.Contains(Started, StringComparison.Ordinal)
                || game.Output.Contains("The direct-connect server could not start", StringComparison.Ordinal);
            if (!clash)
            {
                return (game, url, direct);
            }

            game.Dispose();
            if (attempt >= Attempts)
            {
                throw new InvalidOperationException($"Another program took the reserved ports {Attempts} times in a row.");
            }
        }
    }

    private ZentariProcess Game(string name, string url, string direct) => ZentariProcess.Start(
        ["--headless", "--quick-play", "--game-info-url", url, "--port", direct, "--seed", "21", "--duration", "120", "--report", folder.Combine($"{name}.json"), "--settings-dir", folder.Combine(name)]);

    private JsonNode Online(string name) => JsonNode.Parse(File.ReadAllText(folder.Combine($"{name}.json")))!["online"]!;
}
