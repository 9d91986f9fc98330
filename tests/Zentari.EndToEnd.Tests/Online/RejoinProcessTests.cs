using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// Coming back into the match, with a headless host of a private room and members that joined
/// with its code: the relay, the games and what the tests read from them. The tests themselves
/// (a member killed and started again, a member frozen past the stall limit, a member whose host
/// went while it was away) are one class each, and each with the host offering a direct
/// connection and with every packet through the relay, so that they all run side by side.
/// </summary>
public abstract partial class RejoinProcessTests(ITestOutputHelper output) : IDisposable
{
    // What the host logs as it sends a match end, in the frame it records the scores and lets go
    // of held seats' scores.
    private const string EndSent = "Sending the end of match ";
    private protected static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly TemporaryFolder folder = new("zentari-rejoin-");

    /// <summary>Where a test writes its figures.</summary>
    protected ITestOutputHelper Output { get; } = output;

    /// <summary>How the returning member's report names its path to the host: "direct" or "relay".</summary>
    protected abstract string MemberPath { get; }

    /// <summary>The game-info document the relay serves: the games find the relay and its password there.</summary>
    private protected string GameInfo()
    {
        var info = folder.Combine("gameinfo.json");
        File.WriteAllText(info, """{"relayIp":"127.0.0.1","password":"rejoin-relay-word","version":"1"}""");
        return info;
    }

    /// <summary>A relay, a headless host of a private room and a member that joined it by code and holds its rejoin token.</summary>
    private protected RoomProcesses StartRoomWithMember(params string[] memberOptions)
    {
        var info = GameInfo();
        // A stall limit of a few seconds on both ends, so that a frozen member is let go soon.
        var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", "rejoin-relay-word", "--game-info-file", info, "--peer-timeout", "5"]);
        ZentariProcess? host = null;
        try
        {
            var relayPort = relay.WaitForListeningPort(StartLimit);
            relay.ExpectOutput("Serving the game-info document", StartLimit);
            var url = $"http://127.0.0.1:{relayPort.ToString(CultureInfo.InvariantCulture)}/uc?export=download&id=zentari";
            var direct = LoopbackPorts.ReserveUdp().Release().ToString(CultureInfo.InvariantCulture);
            // A match long enough that a member frozen early in it is back before it ends (some
            // 12 s in), so that the seat comes back with the score it was held with.
            string[] common = ["--headless", "--game-info-url", url, "--port", direct, "--match-time", "20", "--duration", "150", "--relay-stall-seconds", "5"];
            string[] hostOptions = MemberPath == "relay" ? ["--force-relay"] : [];
            host = Start([.. common, .. hostOptions, "--create-room", "Den", "--private"], "host", 51);
            host.ExpectOutput("Room code: ", StartLimit, () => $"relay:\n{relay.Output}");
            var marker = host.Output.IndexOf("Room code: ", StringComparison.Ordinal) + "Room code: ".Length;
            var code = host.Output.Substring(marker, 6);
            var member = Start([.. common, "--join-code", code, "--autopilot", .. memberOptions], "member", 52);
            var room = new RoomProcesses(relay, relayPort, host, member);
            member.ExpectOutput("The host keeps this player's seat", StartLimit, () => $"host:\n{room.Host.Output}");
            return room;
        }
        catch
        {
            host?.Dispose();
            relay.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Freezes the member past the stall limit: until its host holds its seat (their link has
    /// ended) and the relay has let the member's own connection go (only the host is left there),
    /// doing <paramref name="meanwhile"/> before it is resumed.
    /// </summary>
    private protected void FreezeUntilLetGo(RoomProcesses room, Action? meanwhile = null)
    {
        ArgumentNullException.ThrowIfNull(room);
        var frozen = Stopwatch.StartNew();
        room.Member.Signal("STOP");
        try
        {
            room.Host.ExpectOutput("Holding the seat of", TimeSpan.FromSeconds(60), () => $"relay:\n{room.Relay.Output}");
            using var http = new HttpClient();
            var metrics = $"http://127.0.0.1:{room.RelayPort.ToString(CultureInfo.InvariantCulture)}/metrics";
            var seen = string.Empty;
            Waiting.Until(() => OnlyTheHostLeft(seen = http.GetStringAsync(metrics).GetAwaiter().GetResult()), TimeSpan.FromSeconds(60), "the relay letting the member go", () => seen);
            meanwhile?.Invoke();
        }
        finally
        {
            room.Member.Signal("CONT");
            Output.WriteLine(FormattableString.Invariant($"the member was frozen for {frozen.Elapsed.TotalSeconds:0.0} s"));
        }
    }

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The member the host took back, the score it gave back and the match that score counts in,
    /// by the host's own log. A seat the host held (its old connection had ended) comes back with
    /// the score it was held with, or 0 when a match ended in between, as scores start again with
    /// every match.
    /// </summary>
    private protected static ScoreKept ExpectScoreKept(string hostOutput)
    {
        var back = BackLine().Match(hostOutput);
        Assert.True(back.Success, hostOutput);
        var name = back.Groups["name"].Value;
        var backScore = int.Parse(back.Groups["score"].Value, CultureInfo.InvariantCulture);
        var held = HeldLine().Matches(hostOutput[..back.Index]).LastOrDefault(m => m.Groups["name"].Value == name);
        if (held is not null)
        {
            var matchEnded = hostOutput.IndexOf(EndSent, held.Index, back.Index - held.Index, StringComparison.Ordinal) >= 0;
            Assert.True(backScore == (matchEnded ? 0 : HeldScore(held)), $"held with {HeldScore(held)}, back with {backScore}, a match end between: {matchEnded}\n{hostOutput}");
        }

        // The first end the host sent after the return is that of the match the member came back
        // into, unless it came back in the pause after an end: the next match starts its score
        // again. (The host logs a start a frame or so after it, so a return in that gap counts as
        // before it.)
        var before = hostOutput[..back.Index];
        var endsBefore = Count(before, EndSent);
        var lastEnd = before.LastIndexOf(EndSent, StringComparison.Ordinal);
        var startedAgain = lastEnd >= 0 && before.IndexOf("Match start ", lastEnd, StringComparison.Ordinal) < 0;
        return new ScoreKept(name, backScore, endsBefore, startedAgain);

        static int HeldScore(Match held) => int.Parse(held.Groups["score"].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>The line the host logs as it sends the end of its <paramref name="match"/>-th match, counted from 0.</summary>
    private protected static string EndSentLine(int match) => FormattableString.Invariant($"{EndSent}{match + 1};");

    /// <summary>
    /// The member ended the match it came back into on the host's scoreboard (its report's
    /// <paramref name="matches"/>) with at least the score it came back with; one it came back
    /// into in the pause after an end, the score it ended that end with (or 0, the next match's),
    /// and the next match with a seat of its own.
    /// </summary>
    private protected static void AssertScoreKept(JsonArray matches, ScoreKept kept)
    {
        ArgumentNullException.ThrowIfNull(matches);
        ArgumentNullException.ThrowIfNull(kept);
        if (!kept.StartedAgain)
        {
            AssertScoreAtLeast(matches[kept.Match]!, kept.Name, kept.Score);
            return;
        }

        var ended = matches[kept.Match - 1]!;
        var before = ended["scores"]!.AsArray().Where(s => (string)s!["name"]! == kept.Name).Select(s => (int)s!["score"]!).ToList();
        // 0 when the next match had started its scores again by the return, which the host logs a frame or so late.
        Assert.True(kept.Score == 0 || before.All(score => score <= kept.Score), $"'{kept.Name}' came back with {kept.Score} after ending the match with {string.Join(", ", before)}: {ended.ToJsonString()}");
        AssertScoreAtLeast(matches[kept.Match]!, kept.Name, 0);
    }

    /// <summary>The member ended <paramref name="match"/> on the host's scoreboard with at least the score it came back with.</summary>
    private protected static void AssertScoreAtLeast(JsonNode match, string name, int score)
    {
        var entry = match["scores"]!.AsArray().Single(s => (string)s!["name"]! == name)!;
        Assert.True((int)entry["score"]! >= score, $"'{name}' ended the match with {entry["score"]}, having come back with {score}: {match.ToJsonString()}");
    }

    private static bool OnlyTheHostLeft(string metrics)
    {
        var peers = PeersLine().Matches(metrics).ToDictionary(m => m.Groups["state"].Value, m => int.Parse(m.Groups["count"].Value, CultureInfo.InvariantCulture));
        return peers.GetValueOrDefault("host") == 1 && peers.GetValueOrDefault("lobby") + peers.GetValueOrDefault("member") + peers.GetValueOrDefault("pending") == 0;
    }

    [GeneratedRegex("^zentari_relay_peers\\{state=\"(?<state>\\w+)\"\\} (?<count>\\d+)$", RegexOptions.Multiline)]
    private static partial Regex PeersLine();

    [GeneratedRegex("Holding the seat of '(?<name>[^']+)' \\(score (?<score>\\d+)\\)")]
    private static partial Regex HeldLine();

    [GeneratedRegex("'(?<name>[^']+)' is back in its seat \\(score (?<score>\\d+)\\)")]
    private static partial Regex BackLine();

    private static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    private protected ZentariProcess Start(string[] arguments, string name, int seed, string? report = null) => ZentariProcess.Start(
        [.. arguments, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--report", folder.Combine($"{report ?? name}.json"), "--settings-dir", folder.Combine(name)]);

    private protected JsonNode Report(string name) => JsonNode.Parse(File.ReadAllText(folder.Combine($"{name}.json")))!;
}

/// <summary>
/// A member the host took back: its name, the score it came back with, the match (counted from 0
/// in the host's report) that ended first after its return, and whether that match started its
/// score again (it came back in the pause after an end).
/// </summary>
internal sealed record ScoreKept(string Name, int Score, int Match, bool StartedAgain);

/// <summary>The relay, host and member of a room, stopped together.</summary>
internal sealed record RoomProcesses(ZentariProcess Relay, int RelayPort, ZentariProcess Host, ZentariProcess Member) : IDisposable
{
    public void Dispose()
    {
        Member.Dispose();
        Host.Dispose();
        Relay.Dispose();
    }
}
