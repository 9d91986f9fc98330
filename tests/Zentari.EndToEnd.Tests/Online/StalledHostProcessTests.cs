/*
 * Plays a change of host with real processes and follows it through their logs. The host creates a
 * private room, two members join by its code, and the host is then stopped until one member has
 * taken over and the other has followed. After it resumes, the test waits for both seats to be
 * taken back on the new host, ends the games and reads the old host's report. Each step waits for
 * a log line of the one before, so the order matters. The games' reports and settings share one
 * temporary folder, kept apart by game name.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// A host whose game stops (SIGSTOP) for longer than the relay waits for it loses its room to the
/// member it named; once it runs again (SIGCONT) it comes back into the room as a member of the new
/// host, its seat held for it there, instead of playing on alone. A relay and three headless
/// games on loopback, every packet through the relay, the members on autopilot.
/// </summary>
public sealed partial class StalledHostProcessTests(ITestOutputHelper output) : IDisposable
{
    private const string TakenOver = "The relay made this game the host of room";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan ChangeLimit = TimeSpan.FromSeconds(20);
    private readonly TemporaryFolder folder = new("zentari-stalled-host-");

    [Fact]
    public void AHostStoppedPastTheRelaysLimitComesBackAsAMemberOfTheNewHost()
    {
        var info = folder.Combine("gameinfo.json");
        File.WriteAllText(info, """{"relayIp":"127.0.0.1","password":"stalled-relay-word","version":"1"}""");
        using var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", "stalled-relay-word", "--game-info-file", info]);
        var relayPort = relay.WaitForListeningPort(StartLimit);
        relay.ExpectOutput("Serving the game-info document", StartLimit);
        var url = $"http://127.0.0.1:{relayPort.ToString(CultureInfo.InvariantCulture)}/uc?export=download&id=zentari";
        // A match of 120 s outlasts the 90 s run, so the match clock does not run out during the
        // change of host.
        string[] common = ["--headless", "--game-info-url", url, "--port", "0", "--match-time", "120", "--duration", "90", "--force-relay"];

        using var host = Start([.. common, "--create-room", "Den", "--private"], "host", 61);
        host.ExpectOutput("Room code: ", StartLimit, () => $"relay:\n{relay.Output}");
        // The code is the six characters after the label. The wait above is needed first: without
        // the label, IndexOf gives -1 and the marker would be 10, somewhere in unrelated text.
        var marker = host.Output.IndexOf("Room code: ", StringComparison.Ordinal) + "Room code: ".Length;
        var code = host.Output.Substring(marker, 6);
        using var first = Start([.. common, "--join-code", code, "--autopilot"], "first", 62);
        using var second = Start([.. common, "--join-code", code, "--autopilot"], "second", 63);
        var members = new[] { first, second };
        // Both members must have heard who takes over before the host stops; the successor's name
        // is later read from this same line.
        foreach (var member in members)
        {
            member.ExpectOutput("Should the host go, ", StartLimit, () => $"host:\n{host.Output}\nrelay:\n{relay.Output}");
        }

        var stopped = Stopwatch.StartNew();
        host.Signal("STOP");
        ZentariProcess successor;
        try
        {
            Waiting.Until(
                () => members.Any(m => m.Output.Contains(TakenOver, StringComparison.Ordinal)),
                ChangeLimit,
                "a member made host by the relay",
                () => $"first:\n{first.Output}\nsecond:\n{second.Output}\nrelay:\n{relay.Output}");
            // Single also checks that only one member took over; two hosts would throw here.
            successor = members.Single(m => m.Output.Contains(TakenOver, StringComparison.Ordinal));
            members.Single(m => m != successor).ExpectOutput("Back in the match under its new host", ChangeLimit, () => $"successor:\n{successor.Output}\nrelay:\n{relay.Output}");
        }
        finally
        {
            // Runs when a wait above fails too, so that the host is not left stopped while the
            // test cleans up.
            host.Signal("CONT");
        }

        // The stopwatch keeps running, so the return time is a difference: resumed at 12.0 s and
        // back at 12.8 s gives 0.80 s.
        var resumed = stopped.Elapsed;
        // The pattern matches only the form marked "(this game)", so the name is the successor's
        // own; the last match is its latest such line.
        var successorName = NamePattern().Matches(successor.Output).Last().Groups[1].Value;

        // The new host holds the old host's seat beside the other member's, and gives it back.
        Assert.Contains("Holding 2 seats of the room's members for their return", successor.Output, StringComparison.Ordinal);
        host.ExpectOutput("Back in the match as a player: the room has a new host", ChangeLimit, () => $"successor:\n{successor.Output}\nrelay:\n{relay.Output}");
        var back = stopped.Elapsed;
        // Two returns are expected, the old host's and the other member's. They are polled for
        // because the old host's own line, in another process, does not prove that the successor
        // has logged both.
        Waiting.Until(
            () => BackInSeat().Count(successor.Output) == 2,
            ChangeLimit,
            "both seats taken back on the new host",
            () => $"successor:\n{successor.Output}");
        Assert.Contains("This game's room went on without it on the relay", host.Output, StringComparison.Ordinal);
        output.WriteLine(FormattableString.Invariant($"the host was stopped for {resumed.TotalSeconds:0.0} s and back in its room as a member {(back - resumed).TotalSeconds:0.00} s after it ran again"));

        // All three must exit with 0, the old host included, and its report is read only once it
        // has exited.
        foreach (var game in new[] { host, first, second })
        {
            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
        }

        var online = Report("host")["online"]!;
        // The game that created the room must end as a member that rejoined once, and the host it
        // reports must match the name taken from the successor's log.
        Assert.Equal("member", (string)online["role"]!);
        Assert.Equal(1, (int)online["rejoined"]!);
        Assert.Equal(successorName, (string)online["host"]!);
    }

    public void Dispose() => folder.Dispose();

    [GeneratedRegex("Should the host go, '([^']*)' takes the room over \\(this game\\)")]
    private static partial Regex NamePattern();

    /// <summary>
    /// Starts at the quote that closes the name, so it counts returns whatever the player is
    /// called.
    /// </summary>
    [GeneratedRegex("' is back in its seat \\(score ")]
    private static partial Regex BackInSeat();

    /// <summary>
    /// The name "host" gives host.json and the settings folder host, so each game needs a name of
    /// its own.
    /// </summary>
    private ZentariProcess Start(string[] arguments, string name, int seed) => ZentariProcess.Start(
        [.. arguments, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--report", folder.Combine($"{name}.json"), "--settings-dir", folder.Combine(name)]);

    private JsonNode Report(string name) => JsonNode.Parse(File.ReadAllText(folder.Combine($"{name}.json")))!;
}
