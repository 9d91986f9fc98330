using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Game;

/// <summary>
/// Two real <c>zentari</c> processes on loopback: a seeded headless host on a port of its own
/// choosing and a headless client that joins it directly over UDP. Their reports must tell the
/// same story.
/// </summary>
public sealed class TwoProcessMatchTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    // Long enough for the client to join during the first match; what is proven is that matches
    // follow one another and both ends agree at each, not what happens in them.
    private const string MatchSeconds = "5";

    private readonly TemporaryFolder folder = new("zentari-e2e-");

    [Fact]
    public void AHostAndADirectClientAgreeOnKillsAndMatchEnds()
    {
        var hostReport = folder.Combine("host.json");
        var clientReport = folder.Combine("client.json");

        // The durations only bound a run that goes wrong; the test ends both runs itself.
        using var host = ZentariProcess.Start(
            ["--headless", "--host", "--port", "0", "--seed", "7", "--match-time", MatchSeconds, "--duration", "120", "--report", hostReport, "--settings-dir", folder.Combine("host")]);
        var port = host.WaitForListeningPort(StartLimit);
        using var client = ZentariProcess.Start(
            ["--headless", "--connect", $"127.0.0.1:{port}", "--seed", "8", "--match-time", MatchSeconds, "--duration", "120", "--report", clientReport, "--settings-dir", folder.Combine("client")]);

        // Two match ends seen by the client, with the 5 s ending and a whole match between them.
        client.ExpectOutput("Match end 2 received", TimeSpan.FromSeconds(90), () => $"host:\n{host.Output}");
        client.Terminate();
        var clientExit = client.WaitForExit(TimeSpan.FromSeconds(20));
        host.Terminate();
        var hostExit = host.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.True(hostExit == 0, $"host exit {hostExit}:\n{host.Output}");
        Assert.True(clientExit == 0, $"client exit {clientExit}:\n{client.Output}");

        var hostJson = JsonNode.Parse(File.ReadAllText(hostReport))!;
        var clientJson = JsonNode.Parse(File.ReadAllText(clientReport))!;

        // The host ran one match after another; the client saw two of them end, the host's last two
        // (it joined during the first unless the machine was slow to start it).
        var hostMatches = hostJson["matches"]!.AsArray();
        Assert.Equal(Enumerable.Range(1, hostMatches.Count), hostMatches.Select(m => (int)m!["index"]!));
        Assert.True(hostMatches.Count >= 2, $"{hostMatches.Count} host matches");
        Assert.Equal(hostMatches.Count, (int)hostJson["matchEndCalls"]!);
        Assert.Equal(2, (int)clientJson["matchEndCalls"]!);
        Assert.Equal(2, clientJson["matches"]!.AsArray().Count);

        // Both list the same players at each match end: the host's, the client's and four bots.
        foreach (var (hostMatch, clientMatch) in hostMatches.TakeLast(2).Zip(clientJson["matches"]!.AsArray()))
        {
            var hostScores = Scores(hostMatch!);
            Assert.Equal(6, hostScores.Count);
            Assert.Equal(4, hostScores.Count(s => s.IsBot));
            Assert.Equal(hostScores.OrderBy(s => s.Name, StringComparer.Ordinal), Scores(clientMatch!).OrderBy(s => s.Name, StringComparer.Ordinal));
        }

        // Every kill the client saw, the host announced, in the same order and without a gap:
        // the client missed only those before it joined and those still on the way when it stopped.
        var hostKills = Kills(hostJson);
        var clientKills = Kills(clientJson);
        Assert.True(
            Enumerable.Range(0, hostKills.Count - clientKills.Count + 1).Any(skip => hostKills.Skip(skip).Take(clientKills.Count).SequenceEqual(clientKills)),
            $"the client's kills are not a run of the host's:\nhost {string.Join("; ", hostKills)}\nclient {string.Join("; ", clientKills)}");
        Assert.All(hostKills, k => Assert.Equal(k.Weapon, k.Weapon.ToUpperInvariant()));

        Assert.True(hostJson["frameTimeMs"]!["p99"]!.GetValue<double>() > 0);
        Assert.True((long)hostJson["frames"]! > 100);
    }

    [Fact]
    public async Task AHeadlessHostWhosePortIsTakenEndsWithTheReason()
    {
        using var taken = LoopbackPorts.SilentUdp();
        var port = taken.Port;

        var result = await ZentariProcess.RunAsync(
            ["--headless", "--host", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--duration", "60", "--settings-dir", folder.Combine("taken")],
            TimeSpan.FromSeconds(40));

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}:\n{result.Output}");
        Assert.Contains($"Could not host a match on UDP port {port}: ", result.Output, StringComparison.Ordinal);
    }

    public void Dispose() => folder.Dispose();

    private static List<(string Name, int Score, bool IsBot)> Scores(JsonNode match) =>
        [.. match["scores"]!.AsArray().Select(s => ((string)s!["name"]!, (int)s["score"]!, (bool)s["isBot"]!))];

    private static List<(string Source, string Weapon, string Reciever)> Kills(JsonNode report) =>
        [.. report["kills"]!.AsArray().Select(k => ((string)k!["source"]!, (string)k["weapon"]!, (string)k["reciever"]!))];
}
