/*
 * Starts a relay, a host with a private room and two members, then silences one member's direct
 * link and follows that member back into the match. Each start feeds the next: the relay's port
 * goes into the game-info URL, and the host's room code and listening port go to the members. Live
 * output paces the steps, while the JSON reports are read only after all three games have exited.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Xunit.Abstractions;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// A member connected to its host directly whose direct link stops carrying anything, while the
/// host and the relay are fine, plays on through its seat on the relay as the same player: a relay
/// and three headless games on loopback, one member reaching the host through a UDP link the test
/// cuts, the other directly. The relay introduces nobody, so each member connects to the port it
/// is given.
/// </summary>
public sealed class DirectLinkLossProcessTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan MoveLimit = TimeSpan.FromSeconds(30);
    private readonly TemporaryFolder folder = new("zentari-direct-loss-");

    [Fact]
    public void AMemberWhoseDirectLinkIsCutPlaysOnThroughTheRelayWithItsSeat()
    {
        var info = folder.Combine("gameinfo.json");
        // Carries the same password as the relay's --password option below; change the two
        // together.
        File.WriteAllText(info, """{"relayIp":"127.0.0.1","password":"direct-loss-word","version":"1"}""");
        var settings = folder.Combine("relay.json");
        File.WriteAllText(settings, """{"NatIntroductions":false}""");
        using var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", "direct-loss-word", "--game-info-file", info, "--config", settings]);
        var relayPort = relay.WaitForListeningPort(StartLimit);
        relay.ExpectOutput("Serving the game-info document", StartLimit);
        var url = $"http://127.0.0.1:{relayPort.ToString(CultureInfo.InvariantCulture)}/uc?export=download&id=zentari";
        // A match of 120 seconds is longer than the 90-second runs, so no match end falls into the
        // test.
        string[] common = ["--headless", "--game-info-url", url, "--match-time", "120", "--duration", "90"];

        using var host = Start([.. common, "--port", "0", "--create-room", "Den", "--private"], "host", 71);
        host.ExpectOutput("Room code: ", StartLimit, () => $"relay:\n{relay.Output}");
        var directPort = host.WaitForListeningPort(StartLimit);
        // The marker text is 11 characters long: found at index 100, it puts the six-character
        // code at 111 to 116.
        var marker = host.Output.IndexOf("Room code: ", StringComparison.Ordinal) + "Room code: ".Length;
        var code = host.Output.Substring(marker, 6);
        // Only the first member gets the forwarder's port. The other gets the host's own, so the
        // cut leaves its path alone and it serves as the comparison.
        using var link = new LoopbackUdpForwarder(directPort);
        using var cut = Start([.. common, "--port", link.Port.ToString(CultureInfo.InvariantCulture), "--join-code", code, "--autopilot"], "cut", 72);
        using var other = Start([.. common, "--port", directPort.ToString(CultureInfo.InvariantCulture), "--join-code", code, "--autopilot"], "other", 73);
        // Both members must be on a direct connection before the cut, or the test could pass
        // without a link being lost.
        foreach (var member in new[] { cut, other })
        {
            member.ExpectOutput("traffic through a direct connection", StartLimit, () => $"host:\n{host.Output}\nrelay:\n{relay.Output}");
            member.ExpectOutput("Should the host go, ", StartLimit, () => $"host:\n{host.Output}\nrelay:\n{relay.Output}");
        }

        var cutAt = Stopwatch.StartNew();
        link.Cut();
        cut.ExpectOutput("Moving to this game's seat", MoveLimit, () => $"host:\n{host.Output}\nrelay:\n{relay.Output}");
        cut.ExpectOutput("Back in the match through the relay under", MoveLimit, () => $"host:\n{host.Output}\nrelay:\n{relay.Output}");
        // Taken before the wait for the host's line, so it covers the member's return alone. The
        // figure is only printed, not asserted.
        var back = cutAt.Elapsed;
        host.ExpectOutput("is back in its seat", MoveLimit, () => $"cut:\n{cut.Output}");
        output.WriteLine(FormattableString.Invariant($"back in the match through the relay {back.TotalSeconds:0.0} s after the direct link was cut ({link.Dropped} datagrams dropped)"));

        // The same host, the same match: nobody took the room over.
        foreach (var game in new[] { host, cut, other })
        {
            Assert.DoesNotContain("is now hosting", game.Output, StringComparison.Ordinal);
        }

        // The host stops last: a member that saw it leave first could end with another exit code
        // or report.
        foreach (var game in new[] { cut, other, host })
        {
            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
        }

        var moved = Report("cut")["online"]!;
        // One rejoin and no host change: the member ends on the relay, still under the host it
        // started with.
        Assert.Equal(("member", "relay", 1, 0), ((string)moved["role"]!, (string)moved["path"]!, (int)moved["rejoined"]!, (int)moved["hostChanges"]!));
        Assert.Equal("direct", (string)Report("other")["online"]!["path"]!);
        Assert.Equal("host", (string)Report("host")["online"]!["role"]!);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The name picks both the report file and the settings folder, so it must differ for each game
    /// and match the one passed to Report.
    /// </summary>
    private ZentariProcess Start(string[] arguments, string name, int seed) => ZentariProcess.Start(
        [.. arguments, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--report", folder.Combine($"{name}.json"), "--settings-dir", folder.Combine(name)]);

    private JsonNode Report(string name) => JsonNode.Parse(File.ReadAllText(folder.Combine($"{name}.json")))!;
}
