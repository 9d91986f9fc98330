using System.Globalization;
using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// A real <c>zentari-relay</c> serving its game-info document, and two headless games that each run
/// <c>--quick-play</c> with its URL: the first hosts a room, the second joins it over one path
/// (a direct connection, the relay over UDP, the relay over WebSocket) and sees a match end; their
/// reports must agree. One class per path, so that the three run side by side.
/// </summary>
public abstract class QuickPlayMatchTests : IDisposable
{
    // Time for the member to join during the first match; one that joins later (a busy machine)
    // sees the next match end, and its scores are compared with that one.
    private const string MatchSeconds = "8";
    private const string Password = "e2e-relay-word";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly TemporaryFolder folder = new("zentari-online-");

    /// <summary>Options both games add to reach each other over this path.</summary>
    protected abstract string[] PathOptions { get; }

    /// <summary>How the member's report names its path to the host.</summary>
    protected abstract string MemberPath { get; }

    /// <summary>What the member's report adds about its path: a direct connection says whether it was punched.</summary>
    protected virtual string MemberPathDetail => string.Empty;

    /// <summary>How both reports name their connection to the relay.</summary>
    protected abstract string RelayConnection { get; }

    [Fact]
    public void TwoGamesMeetThroughTheRelayAndAgreeOnTheMatch()
    {
        var info = folder.Combine("gameinfo.json");
        File.WriteAllText(info, $$"""{"relayIp":"127.0.0.1","password":"{{Password}}","version":"1","news":"end to end"}""");
        using var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", Password, "--game-info-file", info]);
        var relayPort = relay.WaitForListeningPort(StartLimit);
        relay.ExpectOutput("Serving the game-info document", StartLimit);
        var url = $"http://127.0.0.1:{relayPort}/uc?export=download&id=zentari";

        // Both games use one direct port number (the host listens on it, the member connects to
        // it), so it is chosen before they start; when another program takes it in between, the
        // host says so and the pair starts again on another.
        var (host, member) = LoopbackPorts.RetryOnClash(port => StartPair(url, port.ToString(CultureInfo.InvariantCulture), relay));
        string Logs() => $"host:\n{host.Output}\nmember:\n{member.Output}";
        using (host)
        using (member)
        {
            member.ExpectOutput("Online: member of room", StartLimit, () => $"host:\n{host.Output}");

            // A match end seen by both; then both end as a player would (SIGTERM).
            member.ExpectOutput("Match end 1 received", TimeSpan.FromSeconds(60), () => $"host:\n{host.Output}");
            member.Terminate();
            var memberExit = member.WaitForExit(TimeSpan.FromSeconds(20));
            host.Terminate();
            var hostExit = host.WaitForExit(TimeSpan.FromSeconds(20));
            Assert.True(hostExit == 0, $"host exit {hostExit}:\n{host.Output}");
            Assert.True(memberExit == 0, $"member exit {memberExit}:\n{member.Output}");
            Assert.DoesNotContain(Password, host.Output + member.Output + relay.Output, StringComparison.Ordinal);
        }

        var hostJson = JsonNode.Parse(File.ReadAllText(folder.Combine("host.json")))!;
        var memberJson = JsonNode.Parse(File.ReadAllText(folder.Combine("member.json")))!;
        var relayAddress = $"127.0.0.1:{relayPort}";

        // Both name the same host: the host its own player, the member the player its host said hosts.
        var hostName = (string?)hostJson["online"]!["host"];
        Assert.NotNull(hostName);
        Assert.Equal(
            $$"""{"role":"host","roomId":{{(int)hostJson["online"]!["roomId"]!}},"path":"relay","relayConnection":"{{RelayConnection}}","relayEmbedded":false,"relay":"{{relayAddress}}","roomName":"My awesome server!","rejoined":0,"hostChanges":0,"host":"{{hostName}}"}""",
            hostJson["online"]!.ToJsonString());
        Assert.Equal(
            $$"""{"role":"member","roomId":{{(int)hostJson["online"]!["roomId"]!}},"path":"{{MemberPath}}","relayConnection":"{{RelayConnection}}","relayEmbedded":false,"relay":"{{relayAddress}}","roomName":"My awesome server!","rejoined":0{{MemberPathDetail}},"hostChanges":0,"host":"{{hostName}}"}""",
            memberJson["online"]!.ToJsonString());

        // Every kill the member saw, the host announced, in the same order and without a gap (that
        // kills happen at all is left to chance in a real-time match; the seeded in-process match
        // tests prove the kill feed's agreement).
        var hostKills = Kills(hostJson);
        var memberKills = Kills(memberJson);
        Assert.True(
            Enumerable.Range(0, hostKills.Count - memberKills.Count + 1).Any(skip => hostKills.Skip(skip).Take(memberKills.Count).SequenceEqual(memberKills)),
            $"the member's kills are not a run of the host's:\nhost {string.Join("; ", hostKills)}\nmember {string.Join("; ", memberKills)}");

        // The member's scoreboard at its match end is the host's at that end: the same six players.
        var memberScores = Scores(Assert.Single(memberJson["matches"]!.AsArray())!);
        var hostMatches = hostJson["matches"]!.AsArray().Select(m => Scores(m!)).ToList();
        Assert.Equal(6, memberScores.Count);
        Assert.True(
            hostMatches.Any(h => h.SequenceEqual(memberScores)),
            $"the member's scores {Text(memberScores)} are none of the host's: {string.Join(" / ", hostMatches.Select(Text))}\n{Logs()}");
    }

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

    private static List<(string Name, int Score, bool IsBot)> Scores(JsonNode match) =>
        [.. match["scores"]!.AsArray().Select(s => ((string)s!["name"]!, (int)s["score"]!, (bool)s["isBot"]!)).OrderBy(s => s.Item1, StringComparer.Ordinal)];

    private static string Text(List<(string Name, int Score, bool IsBot)> scores) => string.Join(", ", scores.Select(s => $"{s.Name} {s.Score}"));

    private static List<(string Source, string Weapon, string Reciever)> Kills(JsonNode report) =>
        [.. report["kills"]!.AsArray().Select(k => ((string)k!["source"]!, (string)k["weapon"]!, (string)k["reciever"]!))];

    /// <summary>The host and the member on <paramref name="directPort"/>; null when the host could not listen on it.</summary>
    private Pair? StartPair(string url, string directPort, ZentariProcess relay)
    {
        string[] common = ["--headless", "--quick-play", "--game-info-url", url, "--port", directPort, "--match-time", MatchSeconds, "--duration", "120", .. PathOptions];
        var host = ZentariProcess.Start([.. common, "--seed", "11", "--report", folder.Combine("host.json"), "--settings-dir", folder.Combine("host")]);
        host.ExpectOutput("Online: host of room", StartLimit, () => $"relay:\n{relay.Output}");
        if (host.Output.Contains("The direct-connect server could not start", StringComparison.Ordinal))
        {
            host.Dispose();
            return null;
        }

        var member = ZentariProcess.Start([.. common, "--seed", "12", "--report", folder.Combine("member.json"), "--settings-dir", folder.Combine("member")]);
        return new Pair(host, member);
    }

    private sealed record Pair(ZentariProcess Host, ZentariProcess Member);
}

/// <summary>The member reaches the host directly; the relay only introduces them.</summary>
public sealed class DirectQuickPlayMatchTests : QuickPlayMatchTests
{
    protected override string[] PathOptions => [];

    protected override string MemberPath => "direct";

    protected override string MemberPathDetail => ",\"punched\":true";

    protected override string RelayConnection => "udp";
}

/// <summary>Every packet goes through the relay over UDP.</summary>
public sealed class RelayQuickPlayMatchTests : QuickPlayMatchTests
{
    protected override string[] PathOptions => ["--force-relay"];

    protected override string MemberPath => "relay";

    protected override string RelayConnection => "udp";
}

/// <summary>Every packet goes through the relay over WebSocket.</summary>
public sealed class WebSocketQuickPlayMatchTests : QuickPlayMatchTests
{
    protected override string[] PathOptions => ["--websocket", "--force-relay"];

    protected override string MemberPath => "relay";

    protected override string RelayConnection => "websocket";
}
