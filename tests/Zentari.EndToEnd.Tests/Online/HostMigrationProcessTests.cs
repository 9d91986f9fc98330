using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// The match goes on when its host is killed: a relay and three headless games, a host of a
/// private room and two members playing on autopilot, every packet through the relay or, in the
/// direct variant, every member connected to the host directly. The
/// host is killed with SIGKILL mid-match; the member it named takes the room over, the other
/// reconnects to it, the match ends when it would have ended, and both members' reports agree on
/// the final scores, one host change and who hosted last. Over UDP and over WebSocket, one class
/// each (below) so that the two run side by side.
/// </summary>
public abstract partial class HostMigrationProcessTests(ITestOutputHelper output) : IDisposable
{
    // Long enough that the host is killed, and its successor has taken over, inside the match on
    // a busy machine: the kill comes some 7 s in, the change takes 2 s, and a machine loaded many
    // times over its cores has taken 20 to 25 s for both; the checks before the kill and of the
    // match end say so should it ever not be. (The rejoin test of a member whose host went, some
    // 30 s, is as long.)
    private const int MatchSeconds = 28;
    // A kill with less of the match left than this waits for the next match: the change takes
    // some 2 s, and a busy machine has taken ten.
    private const double ShortestLeft = 12;
    private const string TakenOver = "The relay made this game the host of room";
    private const string MatchStart = "Match start ";
    private const string MatchEnd = "Match end ";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan ChangeLimit = TimeSpan.FromSeconds(20);
    private readonly TemporaryFolder folder = new("zentari-migration-");

    /// <summary>Options that choose the games' connection to the relay.</summary>
    protected abstract string[] RelayConnection { get; }

    /// <summary>Whether the host offers a direct connection, which the members on this machine take.</summary>
    protected virtual bool Direct => false;

    [Fact]
    public void AHostKilledMidMatchIsReplacedByItsSuccessorAndTheMatchGoesOn()
    {
        var info = folder.Combine("gameinfo.json");
        File.WriteAllText(info, """{"relayIp":"127.0.0.1","password":"migration-relay-word","version":"1"}""");
        using var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", "migration-relay-word", "--game-info-file", info]);
        var relayPort = relay.WaitForListeningPort(StartLimit);
        relay.ExpectOutput("Serving the game-info document", StartLimit);
        var url = $"http://127.0.0.1:{relayPort.ToString(CultureInfo.InvariantCulture)}/uc?export=download&id=zentari";
        string[] common = ["--headless", "--game-info-url", url, "--port", "0", "--match-time", MatchSeconds.ToString(CultureInfo.InvariantCulture), "--duration", "120", .. RelayConnection, .. (Direct ? Array.Empty<string>() : ["--force-relay"])];

        using var host = Start([.. common, "--create-room", "Den", "--private"], "host", 51);
        host.ExpectOutput("Room code: ", StartLimit, () => $"relay:\n{relay.Output}");
        var matchStarted = Stopwatch.StartNew();
        var marker = host.Output.IndexOf("Room code: ", StringComparison.Ordinal) + "Room code: ".Length;
        var code = host.Output.Substring(marker, 6);
        using var first = Start([.. common, "--join-code", code, "--autopilot"], "first", 52);
        using var second = Start([.. common, "--join-code", code, "--autopilot"], "second", 53);
        var members = new[] { first, second };
        if (Direct)
        {
            foreach (var member in members)
            {
                member.ExpectOutput("traffic through a direct connection", StartLimit, () => $"host:\n{host.Output}");
            }
        }

        // Killed once both members know who takes over and the seats have reached them, early
        // enough in a match that the change comes well before its end: members that started late
        // on a busy machine wait for the next match.
        foreach (var member in members)
        {
            member.ExpectOutput("Should the host go, ", StartLimit, () => $"host:\n{host.Output}\nrelay:\n{relay.Output}");
        }

        var opened = host.LoggedAt("Room code: ");
        var began = members.Select(m => CurrentMatchBegan(m, opened)).ToArray();
        var now = DateTime.Now;
        if (began.Any(b => b is not { } at || (at + TimeSpan.FromSeconds(MatchSeconds) - now).TotalSeconds < ShortestLeft))
        {
            var startsSeen = members.Select(m => m.TimesLogged(MatchStart).Count).ToArray();
            began = [.. members.Select((m, i) => (DateTime?)NextStart(m, startsSeen[i], $"host:\n{host.Output}"))];
        }

        var since = began.Select(b => b!.Value).ToArray();
        Assert.False(
            members.Select((m, i) => m.TimesLogged(MatchEnd).Any(t => t > since[i])).Any(ended => ended),
            $"the match ended before the host was killed, {matchStarted.Elapsed.TotalSeconds:0.0} s after the room opened");
        host.Kill();
        var killed = Stopwatch.StartNew();
        var killedAt = matchStarted.Elapsed;

        // The host names its successor anew every second, by round trip, up to its end: the one it
        // named last, which the relay makes host, is known only after the kill.
        Waiting.Until(
            () => members.Any(m => m.Output.Contains(TakenOver, StringComparison.Ordinal)),
            ChangeLimit,
            "a member made host by the relay",
            () => $"first:\n{first.Output}\nsecond:\n{second.Output}\nrelay:\n{relay.Output}");
        var successor = members.Single(m => m.Output.Contains(TakenOver, StringComparison.Ordinal));
        var other = members.Single(m => m != successor);
        var successorName = NamePattern().Matches(successor.Output).Last().Groups[1].Value;

        successor.ExpectOutput("The match goes on under this game as its host", ChangeLimit, () => $"other:\n{other.Output}\nrelay:\n{relay.Output}");
        var hosting = killed.Elapsed;
        other.ExpectOutput("Back in the match under its new host", ChangeLimit, () => $"successor:\n{successor.Output}\nrelay:\n{relay.Output}");
        var back = killed.Elapsed;
        output.WriteLine(FormattableString.Invariant($"host killed {killedAt.TotalSeconds:0.0} s into the match; successor hosting after {hosting.TotalSeconds:0.00} s, the other member back after {back.TotalSeconds:0.00} s"));
        foreach (var member in members)
        {
            Assert.Contains("is now hosting", member.Output, StringComparison.Ordinal);
        }

        // The match ends when it would have under the old host, not a match length after the change.
        var endAt = new DateTime[members.Length];
        var endIndex = new int[members.Length];
        for (var i = 0; i < members.Length; i++)
        {
            var member = members[i];
            var after = since[i];
            Assert.True(
                member.WaitFor(_ => member.TimesLogged(MatchEnd).Any(t => t > after), TimeSpan.FromSeconds(MatchSeconds + 20)),
                $"no match end after the match began at {after:HH:mm:ss.fff}\nsuccessor:\n{successor.Output}\nother:\n{other.Output}");
            var ends = member.TimesLogged(MatchEnd);
            endIndex[i] = ends.Count(t => t <= after);
            endAt[i] = ends[endIndex[i]];
        }

        // Measured by the games' own clocks: a test starved on a busy machine reads their lines late.
        var start = since.Min();
        var takenOver = (successor.LoggedAt(TakenOver) - start).TotalSeconds;
        var ended = endAt.Max(t => (t - start).TotalSeconds);
        output.WriteLine(FormattableString.Invariant($"the match ended {ended:0.0} s after it began ({MatchSeconds} s match, began {(start - opened).TotalSeconds:0.0} s after the room opened), the successor taken over at {takenOver:0.0} s"));
        // It ended under the successor, and a match the successor had started again would end a
        // whole match length after it took over.
        Assert.True(
            ended > takenOver && ended >= MatchSeconds - 5 && ended < takenOver + MatchSeconds,
            FormattableString.Invariant($"the match ended {ended:0.0} s after it began, the successor taken over at {takenOver:0.0} s\nhost:\n{host.Output}\nsuccessor:\n{successor.Output}\nother:\n{other.Output}"));

        foreach (var member in new[] { other, successor })
        {
            member.Terminate();
            Assert.True(member.WaitForExit(TimeSpan.FromSeconds(20)) == 0, member.Output);
        }

        var reports = new[] { Report("first"), Report("second") };
        var played = reports.Select((r, i) => r["matches"]!.AsArray()[endIndex[i]]!).ToArray();
        foreach (var report in reports)
        {
            Assert.Equal(1, (int)report["online"]!["hostChanges"]!);
            Assert.Equal(successorName, (string)report["online"]!["host"]!);
        }

        var scores = played.Select(m => string.Join(", ", m["scores"]!.AsArray()
            .Select(s => $"{(string)s!["name"]!} {(int)s["score"]!}").Order(StringComparer.Ordinal))).ToList();
        output.WriteLine("final scores: " + scores[0]);
        Assert.Equal(scores[0], scores[1]);
        Assert.Equal(6, played[0]["scores"]!.AsArray().Count);
    }

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

    [GeneratedRegex("Should the host go, '([^']*)' takes the room over \\(this game\\)")]
    private static partial Regex NamePattern();

    /// <summary>
    /// When the match <paramref name="member"/> plays began by its log: its last start, or the
    /// room's opening while it has seen neither start nor end; null between two matches.
    /// </summary>
    private static DateTime? CurrentMatchBegan(ZentariProcess member, DateTime opened)
    {
        var starts = member.TimesLogged(MatchStart);
        var ends = member.TimesLogged(MatchEnd);
        return (starts.Count, ends.Count) switch
        {
            (0, 0) => opened,
            ( > 0, 0) => starts[^1],
            _ when starts.Count > 0 && starts[^1] > ends[^1] => starts[^1],
            _ => null,
        };
    }

    /// <summary>Waits for the first match start <paramref name="member"/> logs after the <paramref name="seen"/> it had.</summary>
    private static DateTime NextStart(ZentariProcess member, int seen, string context)
    {
        Assert.True(
            member.WaitFor(_ => member.TimesLogged(MatchStart).Count > seen, TimeSpan.FromSeconds(MatchSeconds + 20)),
            $"no match start after the {seen} seen\nmember:\n{member.Output}\n{context}");
        return member.TimesLogged(MatchStart)[seen];
    }

    private ZentariProcess Start(string[] arguments, string name, int seed) => ZentariProcess.Start(
        [.. arguments, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--report", folder.Combine($"{name}.json"), "--settings-dir", folder.Combine(name)]);

    private JsonNode Report(string name) => JsonNode.Parse(File.ReadAllText(folder.Combine($"{name}.json")))!;
}

/// <summary>The games reach the relay over UDP: the killed host is noticed by its silence.</summary>
public sealed class UdpHostMigrationProcessTests(ITestOutputHelper output) : HostMigrationProcessTests(output)
{
    protected override string[] RelayConnection => [];
}

/// <summary>The games reach the relay over WebSocket: the killed host's socket closes.</summary>
public sealed class WebSocketHostMigrationProcessTests(ITestOutputHelper output) : HostMigrationProcessTests(output)
{
    protected override string[] RelayConnection => ["--websocket"];
}

/// <summary>The members reach the host directly and hold stand-by seats on the relay: the killed host is noticed by its silence on the direct link.</summary>
public sealed class DirectHostMigrationProcessTests(ITestOutputHelper output) : HostMigrationProcessTests(output)
{
    protected override string[] RelayConnection => [];

    protected override bool Direct => true;
}
