using System.Globalization;
using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Game;

/// <summary>
/// Two real <c>zentari</c> processes on loopback: a headless host and a headless client that
/// joins it directly over UDP. Their reports must tell the same story.
/// </summary>
public sealed class TwoProcessMatchTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"zentari-e2e-{Guid.NewGuid():N}");

    public TwoProcessMatchTests() => Directory.CreateDirectory(folder);

    [Fact]
    public void AHostAndADirectClientAgreeOnKillsAndMatchEnds()
    {
        var port = ZentariProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture);
        var hostReport = Path.Combine(folder, "host.json");
        var clientReport = Path.Combine(folder, "client.json");

        using var host = ZentariProcess.Start(
            ["--headless", "--host", "--port", port, "--match-time", "30", "--duration", "68", "--report", hostReport, "--settings-dir", Path.Combine(folder, "host")]);
        Thread.Sleep(1000);
        using var client = ZentariProcess.Start(
            ["--headless", "--connect", $"127.0.0.1:{port}", "--match-time", "30", "--duration", "120", "--report", clientReport, "--settings-dir", Path.Combine(folder, "client")]);

        // Two matches of 30 s with their 5 s endings: long enough for the bots to score a few kills.
        var hostExit = host.WaitForExit(TimeSpan.FromSeconds(100));
        var clientExit = client.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.True(hostExit == 0, $"host exit {hostExit}:\n{host.Output}");
        Assert.True(clientExit == 0, $"client exit {clientExit}:\n{client.Output}");

        var hostJson = JsonNode.Parse(File.ReadAllText(hostReport))!;
        var clientJson = JsonNode.Parse(File.ReadAllText(clientReport))!;

        // The host ran two whole matches; the client, joined during the first, saw both end.
        Assert.Equal(2, hostJson["matches"]!.AsArray().Count);
        Assert.Equal([1, 2], hostJson["matches"]!.AsArray().Select(m => (int)m!["index"]!));
        Assert.Equal(2, (int)hostJson["matchEndCalls"]!);
        Assert.Equal(2, (int)clientJson["matchEndCalls"]!);
        Assert.Equal(2, clientJson["matches"]!.AsArray().Count);

        // Both list the same players at each match end: the host's, the client's and four bots.
        foreach (var (hostMatch, clientMatch) in hostJson["matches"]!.AsArray().Zip(clientJson["matches"]!.AsArray()))
        {
            var hostScores = Scores(hostMatch!);
            Assert.Equal(6, hostScores.Count);
            Assert.Equal(4, hostScores.Count(s => s.IsBot));
            Assert.Equal(hostScores.OrderBy(s => s.Name, StringComparer.Ordinal), Scores(clientMatch!).OrderBy(s => s.Name, StringComparer.Ordinal));
        }

        // Every kill the client saw, the host announced, in the same order.
        var hostKills = Kills(hostJson);
        var clientKills = Kills(clientJson);
        Assert.NotEmpty(hostKills);
        Assert.NotEmpty(clientKills);
        Assert.True(clientKills.Count <= hostKills.Count);
        Assert.Equal(hostKills.Skip(hostKills.Count - clientKills.Count), clientKills);
        Assert.All(hostKills, k => Assert.Equal(k.Weapon, k.Weapon.ToUpperInvariant()));

        Assert.True(hostJson["frameMs"]!["p99"]!.GetValue<double>() > 0);
        Assert.True((long)hostJson["frames"]! > 100);
    }

    [Fact]
    public async Task AHeadlessClientThatFindsNoHostEndsWithAnError()
    {
        var port = ZentariProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture);

        var result = await ZentariProcess.RunAsync(
            ["--headless", "--connect", $"127.0.0.1:{port}", "--duration", "60", "--settings-dir", Path.Combine(folder, "lonely")],
            TimeSpan.FromSeconds(40));

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}:\n{result.Output}");
        Assert.Contains($"Could not connect to 127.0.0.1:{port}.", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AHeadlessHostWhosePortIsTakenEndsWithTheReason()
    {
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        var port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture);

        var result = await ZentariProcess.RunAsync(
            ["--headless", "--host", "--port", port, "--duration", "60", "--settings-dir", Path.Combine(folder, "taken")],
            TimeSpan.FromSeconds(40));

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}:\n{result.Output}");
        Assert.Contains($"Could not host a match on UDP port {port}: ", result.Output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static List<(string Name, int Score, bool IsBot)> Scores(JsonNode match) =>
        [.. match["scores"]!.AsArray().Select(s => ((string)s!["name"]!, (int)s["score"]!, (bool)s["isBot"]!))];

    private static List<(string Source, string Weapon, string Reciever)> Kills(JsonNode report) =>
        [.. report["kills"]!.AsArray().Select(k => ((string)k!["source"]!, (string)k["weapon"]!, (string)k["reciever"]!))];
}
