using System.Globalization;
using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// Coming back after a crash: a headless host of a private room and two members that joined with
/// its code; one member is killed with SIGKILL and started again with the same settings folder and
/// the same command line. It comes back into its own seat (the host says so, its report counts
/// one return) and the room still holds three players, not four; with the host offering a direct
/// connection and with every packet through the relay, one class for each (below) so that the
/// two run side by side.
/// </summary>
public abstract class RejoinProcessTests : IDisposable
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

        // A match end after the return: the host's scoreboard lists the three players and four bots.
        var endsBefore = Count(host.Output, "Match end ");
        host.ExpectOutput($"Match end {endsBefore + 1} ", TimeSpan.FromSeconds(40), () => $"member:\n{again.Output}");
        foreach (var game in new[] { again, first, host })
        {
            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
        }

        var againJson = Report("second-again");
        Assert.Equal(1, (int)againJson["online"]!["rejoined"]!);
        Assert.Equal(path, (string)againJson["online"]!["path"]!);
        var last = Report("host")["matches"]!.AsArray().Last()!;
        var names = last["scores"]!.AsArray().Select(s => (string)s!["name"]!).ToList();
        Assert.Equal(7, names.Count);
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.DoesNotContain("rejoinTicket", host.Output + again.Output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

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

/// <summary>The host offers a direct connection.</summary>
public sealed class DirectRejoinProcessTests : RejoinProcessTests
{
    protected override string MemberPath => "direct";
}

/// <summary>Every packet goes through the relay.</summary>
public sealed class RelayRejoinProcessTests : RejoinProcessTests
{
    protected override string MemberPath => "relay";
}
