using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// Quick play between homes behind routers (the bed of <c>tests/netns/bed.sh</c>): a real relay in
/// the public namespace, a host and a member each in a home of its own, real processes. The relay
/// introduces them; the member reaches the host directly where the routers let a punch through,
/// and through the relay, soon, where they do not. Each bed has namespaces of its own, so each
/// case is a class of its own (below) and the three run side by side.
/// </summary>
public abstract partial class RouterBedMatchTests : IDisposable
{
    private const string Password = "bed-relay-word";
    protected static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly TemporaryFolder folder = new("zentari-bed-");
    private RouterBed? bed;
    private Run? run;

    public void Dispose()
    {
        // The programs first, then the namespaces they ran in.
        run?.Dispose();
        bed?.Dispose();
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static DateTime LineTime(string output, string text)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException($"no line with \"{text}\":\n{output}");
        return DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"Serving the metrics at (http://\S+/metrics)")]
    private static partial Regex MetricsLine();

    protected Run Play(string hostHome, string memberHome)
    {
        bed = RouterBed.Up();
        var info = folder.Combine("gameinfo.json");
        File.WriteAllText(info, $$"""{"relayIp":"{{RouterBed.RelayAddress}}","password":"{{Password}}","version":"1","news":"router bed"}""");
        var relay = ZentariProcess.StartRelay(
            ["--bind", RouterBed.RelayAddress, "--port", "0", "--password", Password, "--game-info-file", info, "--metrics-bind", $"{RouterBed.RelayAddress}:0"],
            wrapper: "ip",
            wrapperArguments: bed.In("pub"));
        var port = relay.WaitForListeningPort(StartLimit);
        relay.ExpectOutput("Serving the metrics at", StartLimit);
        var url = $"http://{RouterBed.RelayAddress}:{port.ToString(CultureInfo.InvariantCulture)}/uc?export=download&id=zentari";

        // Both at port 0: with the relay's introduction the member learns the host's port.
        string[] common = ["--headless", "--quick-play", "--game-info-url", url, "--port", "0", "--match-time", "30"];
        var host = ZentariProcess.Start([.. common, "--duration", "90", "--seed", "21", "--report", folder.Combine("host.json"), "--settings-dir", folder.Combine("host")], wrapper: "ip", wrapperArguments: bed.In(hostHome));
        host.ExpectOutput("Online: host of room", StartLimit, () => $"relay:\n{relay.Output}");
        var member = ZentariProcess.Start([.. common, "--duration", "8", "--seed", "22", "--report", folder.Combine("member.json"), "--settings-dir", folder.Combine("member")], wrapper: "ip", wrapperArguments: bed.In(memberHome));
        run = new Run(this, relay, host, member);
        return run;
    }

    protected sealed class Run(RouterBedMatchTests test, ChildProcess relay, ChildProcess host, ChildProcess member) : IDisposable
    {
        public ChildProcess Member => member;

        public string Describe() => $"host:\n{host.Output}\nrelay:\n{relay.Output}";

        /// <summary>Lets the member play to its end and returns its report's online section.</summary>
        public JsonNode FinishMember()
        {
            var exit = member.WaitForExit(TimeSpan.FromSeconds(40));
            Assert.True(exit == 0, $"member exit {exit}:\n{member.Output}\n{Describe()}");
            return JsonNode.Parse(File.ReadAllText(test.folder.Combine("member.json")))!["online"]!;
        }

        /// <summary>Game data messages the relay forwarded, from its metrics.</summary>
        public long Forwarded()
        {
            var url = MetricsLine().Match(relay.Output).Groups[1].Value;
            var (code, text) = test.bed!.Exec("pub", ["curl", "-s", "--max-time", "5", url]);
            Assert.True(code == 0, $"the metrics could not be read ({code}): {text}");
            var total = 0L;
            foreach (Match m in Regex.Matches(text, @"^zentari_relay_messages_forwarded_total\{[^}]*\} (\d+)", RegexOptions.Multiline))
            {
                total += long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }

            return total;
        }

        public void Dispose()
        {
            member.Dispose();
            host.Dispose();
            relay.Dispose();
        }
    }
}

/// <summary>A member behind its router reaches a host behind another directly.</summary>
public sealed class DirectThroughTheRoutersRouterBedMatchTests : RouterBedMatchTests
{
    [RouterBedFact]
    public void AMemberBehindItsRouterReachesAHostBehindAnotherDirectlyAndTheRelayForwardsNoGameData()
    {
        var game = Play(hostHome: "ha", memberHome: "hb");

        game.Member.ExpectOutput("Online: member of room", StartLimit, game.Describe);
        Assert.Contains("traffic through a direct connection punched through the routers", game.Member.Output, StringComparison.Ordinal);
        Assert.Contains("(its router's address); connecting.", game.Member.Output, StringComparison.Ordinal);

        var online = game.FinishMember();
        Assert.Equal("direct", (string?)online["path"]);
        Assert.True((bool?)online["punched"]);
        Assert.Equal(0, game.Forwarded());
    }
}

/// <summary>A router that gives every destination a new port: the member plays through the relay.</summary>
public sealed class RelayAfterAFailedPunchRouterBedMatchTests : RouterBedMatchTests
{
    [RouterBedFact]
    public void BehindARouterThatGivesEveryDestinationANewPortTheMemberPlaysThroughTheRelaySoonAfterThePunchFailed()
    {
        var game = Play(hostHome: "hh", memberHome: "hb");

        game.Member.ExpectOutput("Online: member of room", StartLimit, game.Describe);

        // The punch's own window ends the attempt, and the join through the relay follows at once:
        // no time-out of the direct attempt or of the join comes in between. (How soon, in seconds,
        // is measured by bench/natbed/measure.sh.)
        var output = game.Member.Output;
        var failed = output.IndexOf("No way through the routers to the host", StringComparison.Ordinal);
        var joined = output.IndexOf("Online: member of room", StringComparison.Ordinal);
        Assert.True(failed >= 0 && failed < joined, $"the member did not give up the punch before it joined:\n{output}");
        Assert.Contains("traffic through the relay", output[joined..], StringComparison.Ordinal);
        Assert.DoesNotContain("WARN", output[failed..joined], StringComparison.Ordinal);

        var online = game.FinishMember();
        Assert.Equal("relay", (string?)online["path"]);
        Assert.Null(online["punched"]);
        Assert.True(game.Forwarded() > 0);
    }
}

/// <summary>Host and member behind one router.</summary>
public sealed class BehindOneRouterRouterBedMatchTests : RouterBedMatchTests
{
    [RouterBedFact]
    public void HostAndMemberBehindOneRouterMeetAtTheHostsOwnAddress()
    {
        var game = Play(hostHome: "ha", memberHome: "ha2");

        game.Member.ExpectOutput("Online: member of room", StartLimit, game.Describe);
        Assert.Matches(@"punched through to 127\.101\.0\.2:\d+ \(its own address\)", game.Member.Output);

        var online = game.FinishMember();
        Assert.Equal("direct", (string?)online["path"]);
        Assert.True((bool?)online["punched"]);
        Assert.Equal(0, game.Forwarded());
    }
}
