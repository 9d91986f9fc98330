using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// Coming back into the match, with a headless host of a private room and members that joined
/// with its code. After a crash: one member is killed with SIGKILL and started again with the same
/// settings folder and the same command line; it comes back into its own seat with its score (the
/// host says so, its report counts one return) and the room still holds three players, not four.
/// After a drop: a member frozen with SIGSTOP until its host has let its connection go, then
/// resumed, joins its room again by itself, in the same run, and gets its seat and score back.
/// With the host offering a direct connection and with every packet through the relay, one class
/// for each (below) so that the two run side by side.
/// </summary>
public abstract partial class RejoinProcessTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly TemporaryFolder folder = new("zentari-rejoin-");

    /// <summary>How the returning member's report names its path to the host: "direct" or "relay".</summary>
    protected abstract string MemberPath { get; }

    [Fact]
    public void AMemberKilledAndStartedAgainComesBackIntoItsSeat()
    {
        var path = MemberPath;
        var info = folder.Combine("gameinfo.json");
        File.WriteAllText(info, """{"relayIp":"127.0.0.1","password":"rejoin-relay-word","version":"1"}""");
        using var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", "rejoin-relay-word", "--game-info-file", info]);
        var relayPort = relay.WaitForListeningPort(StartLimit);
        relay.ExpectOutput("Serving the game-info document", StartLimit);
        var url = $"http://127.0.0.1:{relayPort.ToString(CultureInfo.InvariantCulture)}/uc?export=download&id=zentari";
        var direct = LoopbackPorts.ReserveUdp().Release().ToString(CultureInfo.InvariantCulture);
        string[] common = ["--headless", "--game-info-url", url, "--port", direct, "--match-time", "8", "--duration", "120"];
        string[] hostOptions = path == "relay" ? ["--force-relay"] : [];

        using var host = Start([.. common, .. hostOptions, "--create-room", "Den", "--private"], "host", 41);
        host.ExpectOutput("Room code: ", StartLimit, () => $"relay:\n{relay.Output}");
        var marker = host.Output.IndexOf("Room code: ", StringComparison.Ordinal) + "Room code: ".Length;
        var code = host.Output.Substring(marker, 6);
        string[] member = [.. common, "--join-code", code, "--autopilot"];
        using var first = Start(member, "first", 42);
        using var second = Start(member, "second", 43);
        first.ExpectOutput("In the match", StartLimit, () => $"host:\n{host.Output}");
        second.ExpectOutput("In the match", StartLimit, () => $"host:\n{host.Output}");

        // Killed once its host has handed it the token (and it has kept it in its settings).
        second.ExpectOutput("The host keeps this player's seat", StartLimit, () => $"host:\n{host.Output}");

        second.Kill();
        using var again = Start(member, "second", 43, report: "second-again");
        again.ExpectOutput("In the match", StartLimit, () => $"host:\n{host.Output}");
        host.ExpectOutput("is back in its seat", TimeSpan.FromSeconds(30), () => $"member:\n{again.Output}");
        var (name, score, endsBefore) = ExpectScoreKept(host.Output);

        // A match end after the return: the host's scoreboard lists the three players and four bots.
        host.ExpectOutput($"Match end {endsBefore + 1} ", TimeSpan.FromSeconds(40), () => $"member:\n{again.Output}");
        foreach (var game in new[] { again, first, host })
        {
            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
        }

        var againJson = Report("second-again");
        Assert.Equal(1, (int)againJson["online"]!["rejoined"]!);
        Assert.Equal(path, (string)againJson["online"]!["path"]!);
        var matches = Report("host")["matches"]!.AsArray();
        var last = matches.Last()!;
        var names = last["scores"]!.AsArray().Select(s => (string)s!["name"]!).ToList();
        Assert.Equal(7, names.Count);
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        AssertScoreAtLeast(matches[endsBefore]!, name, score);
        Assert.DoesNotContain("rejoinTicket", host.Output + again.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AMemberFrozenUntilItsHostLetItGoJoinsAgainByItselfWithItsScore()
    {
        using var room = StartRoomWithMember();
        var (host, member) = (room.Host, room.Member);
        FreezeUntilLetGo(room);
        member.ExpectOutput("Back in the room", TimeSpan.FromSeconds(40), () => $"host:\n{host.Output}");
        host.ExpectOutput("is back in its seat", TimeSpan.FromSeconds(30), () => $"member:\n{member.Output}");
        var (name, score, endsBefore) = ExpectScoreKept(host.Output);

        // The match it came back into ends with it on the scoreboard, its score at least what it had.
        host.ExpectOutput($"Match end {endsBefore + 1} ", TimeSpan.FromSeconds(60), () => $"member:\n{member.Output}");
        Assert.False(member.HasExited, member.Output);
        foreach (var game in new[] { member, host })
        {
            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
        }

        var memberJson = Report("member");
        Assert.Equal(1, (int)memberJson["online"]!["rejoined"]!);
        Assert.Equal(MemberPath, (string)memberJson["online"]!["path"]!);
        AssertScoreAtLeast(Report("host")["matches"]!.AsArray()[endsBefore]!, name, score);
    }

    /// <summary>A relay, a headless host of a private room and a member that joined it by code and holds its rejoin token.</summary>
    private protected RoomProcesses StartRoomWithMember(params string[] memberOptions)
    {
        var info = folder.Combine("gameinfo.json");
        File.WriteAllText(info, """{"relayIp":"127.0.0.1","password":"rejoin-relay-word","version":"1"}""");
        // A stall limit of a few seconds on both ends, so that a frozen member is let go soon.
        var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", "rejoin-relay-word", "--game-info-file", info, "--peer-timeout", "5"]);
        ZentariProcess? host = null;
        try
        {
            var relayPort = relay.WaitForListeningPort(StartLimit);
            relay.ExpectOutput("Serving the game-info document", StartLimit);
            var url = $"http://127.0.0.1:{relayPort.ToString(CultureInfo.InvariantCulture)}/uc?export=download&id=zentari";
            var direct = LoopbackPorts.ReserveUdp().Release().ToString(CultureInfo.InvariantCulture);
            string[] common = ["--headless", "--game-info-url", url, "--port", direct, "--match-time", "30", "--duration", "150", "--relay-stall-seconds", "5"];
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
    private protected static void FreezeUntilLetGo(RoomProcesses room, Action? meanwhile = null)
    {
        ArgumentNullException.ThrowIfNull(room);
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
        }
    }

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The member the host took back, the score it gave back and how many match ends the host had
    /// seen by then. A seat the host held (its old connection had ended) comes back with the score
    /// it was held with, or 0 when a match ended in between, as scores start again with every match.
    /// </summary>
    private static (string Name, int Score, int MatchEnds) ExpectScoreKept(string hostOutput)
    {
        var back = BackLine().Match(hostOutput);
        Assert.True(back.Success, hostOutput);
        var name = back.Groups["name"].Value;
        var backScore = int.Parse(back.Groups["score"].Value, CultureInfo.InvariantCulture);
        var held = HeldLine().Matches(hostOutput[..back.Index]).LastOrDefault(m => m.Groups["name"].Value == name);
        if (held is not null)
        {
            var heldScore = int.Parse(held.Groups["score"].Value, CultureInfo.InvariantCulture);
            var matchEnded = hostOutput.IndexOf("Match end ", held.Index, back.Index - held.Index, StringComparison.Ordinal) >= 0;
            Assert.True(backScore == (matchEnded ? 0 : heldScore), $"held with {heldScore}, back with {backScore}, a match end between: {matchEnded}\n{hostOutput}");
        }

        return (name, backScore, Count(hostOutput[..back.Index], "Match end "));
    }

    /// <summary>The member ended <paramref name="match"/> on the host's scoreboard with at least the score it came back with.</summary>
    private static void AssertScoreAtLeast(JsonNode match, string name, int score)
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

    private ZentariProcess Start(string[] arguments, string name, int seed, string? report = null) => ZentariProcess.Start(
        [.. arguments, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--report", folder.Combine($"{report ?? name}.json"), "--settings-dir", folder.Combine(name)]);

    private JsonNode Report(string name) => JsonNode.Parse(File.ReadAllText(folder.Combine($"{name}.json")))!;
}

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

/// <summary>The host offers a direct connection.</summary>
public sealed class DirectRejoinProcessTests : RejoinProcessTests
{
    protected override string MemberPath => "direct";
}

/// <summary>Every packet goes through the relay.</summary>
public sealed class RelayRejoinProcessTests : RejoinProcessTests
{
    protected override string MemberPath => "relay";

    /// <summary>
    /// A member whose room is gone while it was away tries to get back in for as long as its
    /// seat would have been held, then ends its run as a failure that says so.
    /// </summary>
    [Fact]
    public void AMemberWhoseHostIsGoneWhileItWasAwayEndsItsRunSayingItCouldNotGetBackIn()
    {
        // The member tries for as long as it would hold a seat: long enough to outlast the freeze
        // (a ticket older than that opens nothing), short enough not to wait out the minute.
        using var room = StartRoomWithMember("--seat-hold-seconds", "20");
        FreezeUntilLetGo(room, room.Host.Kill);
        room.Member.ExpectOutput("joining it again", TimeSpan.FromSeconds(40));
        var exit = room.Member.WaitForExit(TimeSpan.FromSeconds(120));
        Assert.True(exit == 1, $"exit {exit}:\n{room.Member.Output}");
        Assert.Contains("Could not get back into the match.", room.Member.Output, StringComparison.Ordinal);
        Assert.Contains("Lost the connection to the host: ", room.Member.Output, StringComparison.Ordinal);
    }
}
