using System.Globalization;
using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// A real <c>zentari-relay</c> serving its game-info document, and two headless games that each run
/// <c>--quick-play</c> with its URL: the first hosts a room, the second joins it. Their reports
/// must agree.
/// </summary>
public sealed class QuickPlayProcessTests : IDisposable
{
    // Found by this test: the WebSocket relay path delivers every packet as reliable (channel 0), where
    // the networking layer refuses the blocks of repeated messages that ride in its unreliable
    // packets, and drops the member at once. To be mended in the networking layer.
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly string folder = Directory.CreateTempSubdirectory("zentari-online-").FullName;

    [Theory]
    [InlineData("direct", new string[0], "direct", "udp")]
    [InlineData("forced-relay", new[] { "--force-relay" }, "relay", "udp")]
    [InlineData("websocket", new[] { "--websocket", "--force-relay" }, "relay", "websocket")]
    public void TwoGamesMeetThroughTheRelayAndAgreeOnTheKillFeed(string name, string[] extra, string memberPath, string connection)
    {
        var info = Path.Combine(folder, "gameinfo.json");
        File.WriteAllText(info, """{"relayIp":"127.0.0.1","password":"e2e-relay-word","version":"1","news":"end to end"}""");
        using var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", "e2e-relay-word", "--game-info-file", info]);
        var relayPort = relay.WaitForListeningPort(StartLimit);
        Assert.True(relay.WaitForOutput("Serving the game-info document", StartLimit), relay.Output);
        var url = $"http://127.0.0.1:{relayPort}/uc?export=download&id=zentari";
        var directPort = FreePort().ToString(CultureInfo.InvariantCulture);
        string[] common = ["--headless", "--quick-play", "--game-info-url", url, "--port", directPort, "--match-time", "20", "--duration", "120", .. extra];

        var hostReport = Path.Combine(folder, $"{name}-host.json");
        var memberReport = Path.Combine(folder, $"{name}-member.json");
        using var host = ZentariProcess.Start([.. common, "--seed", "11", "--report", hostReport, "--settings-dir", Path.Combine(folder, "host")]);
        Assert.True(host.WaitForOutput("Online: host of room", StartLimit), $"the first game hosted no room:\n{host.Output}\nrelay:\n{relay.Output}");
        using var member = ZentariProcess.Start([.. common, "--seed", "12", "--report", memberReport, "--settings-dir", Path.Combine(folder, "member")]);
        Assert.True(member.WaitForOutput("Online: member of room", StartLimit), $"the second game joined no room:\n{member.Output}\nhost:\n{host.Output}");

        // A whole match of 20 s seen by both; then both end as a player would (SIGTERM).
        Assert.True(member.WaitForOutput("Match end 1 received", TimeSpan.FromSeconds(60)), $"the member saw no match end:\n{member.Output}\nhost:\n{host.Output}");
        member.Terminate();
        var memberExit = member.WaitForExit(TimeSpan.FromSeconds(20));
        host.Terminate();
        var hostExit = host.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.True(hostExit == 0, $"host exit {hostExit}:\n{host.Output}");
        Assert.True(memberExit == 0, $"member exit {memberExit}:\n{member.Output}");
        Assert.DoesNotContain("e2e-relay-word", host.Output + member.Output + relay.Output, StringComparison.Ordinal);

        var hostJson = JsonNode.Parse(File.ReadAllText(hostReport))!;
        var memberJson = JsonNode.Parse(File.ReadAllText(memberReport))!;
        var relayAddress = $"127.0.0.1:{relayPort}";
        Assert.Equal(
            $$"""{"role":"host","roomId":{{(int)hostJson["online"]!["roomId"]!}},"path":"relay","relayConnection":"{{connection}}","relayEmbedded":false,"relay":"{{relayAddress}}"}""",
            hostJson["online"]!.ToJsonString());
        Assert.Equal(
            $$"""{"role":"member","roomId":{{(int)hostJson["online"]!["roomId"]!}},"path":"{{memberPath}}","relayConnection":"{{connection}}","relayEmbedded":false,"relay":"{{relayAddress}}"}""",
            memberJson["online"]!.ToJsonString());

        // Every kill the member saw, the host announced, in the same order and without a gap.
        var hostKills = Kills(hostJson);
        var memberKills = Kills(memberJson);
        Assert.NotEmpty(hostKills);
        Assert.NotEmpty(memberKills);
        Assert.True(
            Enumerable.Range(0, hostKills.Count - memberKills.Count + 1).Any(skip => hostKills.Skip(skip).Take(memberKills.Count).SequenceEqual(memberKills)),
            $"the member's kills are not a run of the host's:\nhost {string.Join("; ", hostKills)}\nmember {string.Join("; ", memberKills)}");

        // Both list the same six players at the end of the match.
        var hostScores = Scores(hostJson["matches"]![0]!);
        Assert.Equal(6, hostScores.Count);
        Assert.Equal(hostScores, Scores(memberJson["matches"]![0]!));
    }

    [Fact]
    public async Task AHeadlessQuickPlayWhoseGameInfoCannotBeDownloadedEndsWithOneAndTheReason()
    {
        // Bound and never listening: the download is refused at once, and no other program takes the number meanwhile.
        using var refusing = LoopbackPorts.RefusingTcp();
        var port = refusing.Port;
        var result = await ZentariProcess.RunAsync(
            ["--headless", "--quick-play", "--game-info-url", $"http://127.0.0.1:{port}/uc?export=download&id=nowhere", "--duration", "60", "--settings-dir", Path.Combine(folder, "nowhere")],
            TimeSpan.FromSeconds(40));

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}:\n{result.Output}");
        var reason = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"zentari: The game info could not be downloaded from http://127.0.0.1:{port}/", reason, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AHeadlessQuickPlayWithTheWrongRelayPasswordEndsWithOneAndTheReason()
    {
        var info = Path.Combine(folder, "wrong.json");
        File.WriteAllText(info, """{"relayIp":"127.0.0.1","password":"not-the-password"}""");
        using var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", "the-password", "--game-info-file", info]);
        var relayPort = relay.WaitForListeningPort(StartLimit);
        Assert.True(relay.WaitForOutput("Serving the game-info document", StartLimit), relay.Output);
        var url = $"http://127.0.0.1:{relayPort}/uc?export=download&id=zentari";

        var result = await ZentariProcess.RunAsync(["--headless", "--quick-play", "--game-info-url", url, "--duration", "90", "--settings-dir", Path.Combine(folder, "wrong")], TimeSpan.FromSeconds(80));

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}:\n{result.Output}");
        Assert.StartsWith("zentari: ", Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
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

    // Both games use one direct port number (the host listens on it, the member connects to it), so
    // it must be chosen before they start: a port free a moment ago, on UDP and TCP.
    private static int FreePort() => LoopbackPorts.ReserveUdp().Release();

    private static List<(string Name, int Score, bool IsBot)> Scores(JsonNode match) =>
        [.. match["scores"]!.AsArray().Select(s => ((string)s!["name"]!, (int)s["score"]!, (bool)s["isBot"]!)).OrderBy(s => s.Item1, StringComparer.Ordinal)];

    private static List<(string Source, string Weapon, string Reciever)> Kills(JsonNode report) =>
        [.. report["kills"]!.AsArray().Select(k => ((string)k!["source"]!, (string)k["weapon"]!, (string)k["reciever"]!))];
}
