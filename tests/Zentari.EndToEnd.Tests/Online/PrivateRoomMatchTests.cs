using System.Globalization;
using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// Friends in a private room: a real <c>zentari-relay</c>, a headless host with
/// <c>--create-room --private</c> that logs its join code, and two headless members that join with
/// that code, one of them typing it in lower case with spaces. All three play one match and agree.
/// One class per path (direct, through the relay), so that the two run side by side.
/// </summary>
public abstract class PrivateRoomMatchTests : IDisposable
{
    // Time for both members to join during the first match; one that joins later (a busy machine)
    // sees the next match end, and its scores are compared with that one.
    private const string MatchSeconds = "8";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly TemporaryFolder folder = new("zentari-private-");

    /// <summary>Options the host adds for this path.</summary>
    protected abstract string[] PathOptions { get; }

    /// <summary>How the members' reports name their path to the host.</summary>
    protected abstract string MemberPath { get; }

    [Fact]
    public void TwoFriendsJoinAPrivateRoomWithItsCodeAndAllThreeAgreeOnTheMatch()
    {
        var info = folder.Combine("gameinfo.json");
        File.WriteAllText(info, """{"relayIp":"127.0.0.1","password":"friends-relay-word","version":"1","news":"friends"}""");
        using var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", "friends-relay-word", "--game-info-file", info]);
        var relayPort = relay.WaitForListeningPort(StartLimit);
        relay.ExpectOutput("Serving the game-info document", StartLimit);
        var url = $"http://127.0.0.1:{relayPort.ToString(CultureInfo.InvariantCulture)}/uc?export=download&id=zentari";

        // The direct port number is shared by the host (listening) and the members (connecting), so
        // it is chosen before they start; when another program takes it in between, the host says
        // so and starts again on another.
        string[] common = [];
        var host = LoopbackPorts.RetryOnClash(port =>
        {
            common = ["--headless", "--game-info-url", url, "--port", port.ToString(CultureInfo.InvariantCulture), "--match-time", MatchSeconds, "--duration", "120"];
            var started = Start([.. common, .. PathOptions, "--create-room", "Fox den", "--private", "--max-players", "4"], "host", 31);
            started.ExpectOutput("Room code: ", StartLimit, () => $"relay:\n{relay.Output}");
            if (started.Output.Contains("The direct-connect server could not start", StringComparison.Ordinal))
            {
                started.Dispose();
                return null;
            }

            return started;
        });
        string code;
        var logs = string.Empty;
        using (host)
        {
            code = CodeIn(host.Output);
            var typed = $"{code[..3].ToLowerInvariant()} {code[3..].ToLowerInvariant()}";
            using var first = Start([.. common, "--join-code", typed], "first", 32);
            using var second = Start([.. common, "--join-code", code], "second", 33);
            foreach (var member in new[] { first, second })
            {
                member.ExpectOutput("In the match", StartLimit, () => $"host:\n{host.Output}");
            }

            // A match end that both members are in: one that came before the other member joined (a
            // busy machine) shows six players, rightly, and the next one is waited for.
            var seen = new[] { first, second }.Select(m => (Member: m, Ends: m.Output.Split('\n').Count(line => line.Contains(" received", StringComparison.Ordinal) && line.Contains("Match end ", StringComparison.Ordinal)))).ToList();
            foreach (var (member, ends) in seen)
            {
                member.ExpectOutput($"Match end {ends + 1} received", TimeSpan.FromSeconds(60), () => $"host:\n{host.Output}");
            }

            foreach (var game in new[] { second, first, host })
            {
                game.Terminate();
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
            }

            logs = $"host:\n{host.Output}\nfirst:\n{first.Output}\nsecond:\n{second.Output}";
        }

        // The code is no secret of the log on the host (players hand it on), but the relay never writes it.
        Assert.DoesNotContain(code, relay.Output, StringComparison.Ordinal);
        var hostJson = Report("host");
        Assert.Equal("host", (string)hostJson["online"]!["role"]!);
        Assert.Equal(code, (string)hostJson["online"]!["roomCode"]!);
        Assert.Equal("Fox den", (string)hostJson["online"]!["roomName"]!);
        var hostMatches = hostJson["matches"]!.AsArray().Select(m => Scores(m!)).ToList();
        foreach (var member in new[] { Report("first"), Report("second") })
        {
            Assert.Equal(("member", MemberPath, "Fox den"), ((string)member["online"]!["role"]!, (string)member["online"]!["path"]!, (string)member["online"]!["roomName"]!));
            Assert.Null(member["online"]!["roomCode"]);

            // The member's scoreboard at its match end is the host's at that end: the same seven players.
            var memberScores = Scores(member["matches"]!.AsArray()[^1]!);
            Assert.Equal(7, memberScores.Count);
            Assert.True(
                hostMatches.Any(h => h.SequenceEqual(memberScores)),
                $"a member's scores {Text(memberScores)} are none of the host's: {string.Join(" / ", hostMatches.Select(Text))}\n{logs}");

            // Every kill the member saw, the host announced, in the same order and without a gap
            // (that kills happen at all is left to chance in a real-time match).
            var hostKills = Kills(hostJson);
            var memberKills = Kills(member);
            Assert.True(
                Enumerable.Range(0, Math.Max(1, hostKills.Count - memberKills.Count + 1)).Any(skip => hostKills.Skip(skip).Take(memberKills.Count).SequenceEqual(memberKills)),
                $"a member's kills are not a run of the host's:\nhost {string.Join("; ", hostKills)}\nmember {string.Join("; ", memberKills)}\n{logs}");
        }
    }

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

    private static string CodeIn(string output)
    {
        const string marker = "Room code: ";
        var start = output.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        return output.Substring(start, 6);
    }

    private static List<(string Name, int Score, bool IsBot)> Scores(JsonNode match) =>
        [.. match["scores"]!.AsArray().Select(s => ((string)s!["name"]!, (int)s["score"]!, (bool)s["isBot"]!)).OrderBy(s => s.Item1, StringComparer.Ordinal)];

    private static string Text(List<(string Name, int Score, bool IsBot)> scores) => string.Join(", ", scores.Select(s => $"{s.Name} {s.Score}"));

    private static List<(string Source, string Weapon, string Reciever)> Kills(JsonNode report) =>
        [.. report["kills"]!.AsArray().Select(k => ((string)k!["source"]!, (string)k["weapon"]!, (string)k["reciever"]!))];

    private ZentariProcess Start(string[] arguments, string name, int seed) => ZentariProcess.Start(
        [.. arguments, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--report", folder.Combine($"{name}.json"), "--settings-dir", folder.Combine(name)]);

    private JsonNode Report(string name) => JsonNode.Parse(File.ReadAllText(folder.Combine($"{name}.json")))!;
}

/// <summary>The members reach the host directly; the relay only introduces them.</summary>
public sealed class DirectPrivateRoomMatchTests : PrivateRoomMatchTests
{
    protected override string[] PathOptions => [];

    protected override string MemberPath => "direct";
}

/// <summary>Every packet goes through the relay.</summary>
public sealed class RelayPrivateRoomMatchTests : PrivateRoomMatchTests
{
    protected override string[] PathOptions => ["--force-relay"];

    protected override string MemberPath => "relay";
}
