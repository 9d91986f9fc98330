using System.Globalization;
using Xunit.Abstractions;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// A member killed with SIGKILL and started again with the same settings folder and the same
/// command line comes back into its own seat with its score (the host says so, its report counts
/// one return) and the room still holds three players, not four.
/// </summary>
public abstract class KilledMemberRejoinProcessTests(ITestOutputHelper output) : RejoinProcessTests(output)
{
    [Fact]
    public void AMemberKilledAndStartedAgainComesBackIntoItsSeat()
    {
        var path = MemberPath;
        var info = GameInfo();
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
        var kept = ExpectScoreKept(host.Output);

        // A match end after the return: the host's scoreboard lists the three players and four bots.
        host.ExpectOutput(EndSentLine(kept.Match), TimeSpan.FromSeconds(40), () => $"member:\n{again.Output}");
        Output.WriteLine(FormattableString.Invariant($"back in its seat with score {kept.Score} after {kept.Match} match ends (in the pause after one: {kept.StartedAgain})"));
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
        AssertScoreKept(matches, kept);
        Assert.DoesNotContain("rejoinTicket", host.Output + again.Output, StringComparison.Ordinal);
    }
}

/// <summary>The host offers a direct connection.</summary>
public sealed class DirectKilledMemberRejoinProcessTests(ITestOutputHelper output) : KilledMemberRejoinProcessTests(output)
{
    protected override string MemberPath => "direct";
}

/// <summary>Every packet goes through the relay.</summary>
public sealed class RelayKilledMemberRejoinProcessTests(ITestOutputHelper output) : KilledMemberRejoinProcessTests(output)
{
    protected override string MemberPath => "relay";
}
