using System.Globalization;
using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// Friends in a private room: a real <c>zentari-relay</c>, a headless host with
/// <c>--create-room --private</c> that logs its join code, and two headless members that join with
/// that code, one of them typing it in lower case with spaces. All three play one match and agree.
/// </summary>
public sealed class PrivateRoomProcessTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly string folder = Directory.CreateTempSubdirectory("zentari-private-").FullName;

    [Theory]
    [InlineData("direct", new string[0], "direct")]
    [InlineData("relay", new[] { "--force-relay" }, "relay")]
    public void TwoFriendsJoinAPrivateRoomWithItsCodeAndAllThreeAgreeOnTheMatch(string name, string[] extra, string memberPath)
    {
        var (relay, url) = StartRelay();
        using var relayProcess = relay;
        var directPort = FreePort().ToString(CultureInfo.InvariantCulture);
        string[] common = ["--headless", "--game-info-url", url, "--port", directPort, "--match-time", "20", "--duration", "120"];

        using var host = Start([.. common, .. extra, "--create-room", "Fox den", "--private", "--max-players", "4"], $"{name}-host", 31);
        Assert.True(host.WaitForOutput("Room code: ", StartLimit), $"the host logged no room code:\n{host.Output}\nrelay:\n{relay.Output}");
        var code = CodeIn(host.Output);
        var typed = $"{code[..3].ToLowerInvariant()} {code[3..].ToLowerInvariant()}";
        using var first = Start([.. common, "--join-code", typed], $"{name}-first", 32);
        using var second = Start([.. common, "--join-code", code], $"{name}-second", 33);
        foreach (var member in new[] { first, second })
        {
            Assert.True(member.WaitForOutput("In the match", StartLimit), $"a member did not reach the match:\n{member.Output}\nhost:\n{host.Output}");
        }

        foreach (var member in new[] { first, second })
        {
            Assert.True(member.WaitForOutput("Match end 1 received", TimeSpan.FromSeconds(60)), $"a member saw no match end:\n{member.Output}\nhost:\n{host.Output}");
        }

        foreach (var game in new[] { second, first, host })
        {
            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
        }

        // The code is no secret of the log on the host (players hand it on), but the relay never writes it.
        Assert.DoesNotContain(code, relay.Output, StringComparison.Ordinal);
        var hostJson = Report($"{name}-host");
        Assert.Equal("host", (string)hostJson["online"]!["role"]!);
        Assert.Equal(code, (string)hostJson["online"]!["roomCode"]!);
        Assert.Equal("Fox den", (string)hostJson["online"]!["roomName"]!);
        foreach (var member in new[] { Report($"{name}-first"), Report($"{name}-second") })
        {
            Assert.Equal(("member", memberPath, "Fox den"), ((string)member["online"]!["role"]!, (string)member["online"]!["path"]!, (string)member["online"]!["roomName"]!));
            Assert.Null(member["online"]!["roomCode"]);
            Assert.Equal(7, Scores(member).Count);
            Assert.Equal(Scores(hostJson), Scores(member));
            var hostKills = Kills(hostJson);
            var memberKills = Kills(member);
            Assert.True(
                Enumerable.Range(0, Math.Max(1, hostKills.Count - memberKills.Count + 1)).Any(skip => hostKills.Skip(skip).Take(memberKills.Count).SequenceEqual(memberKills)),
                $"a member's kills are not a run of the host's:\nhost {string.Join("; ", hostKills)}\nmember {string.Join("; ", memberKills)}");
        }
    }

    [Theory]
    [InlineData("ZZZZZZ")]
    [InlineData("not a code at all")]
    public async Task AHeadlessJoinWithACodeThatOpensNoRoomEndsWithOneAndSaysSo(string code)
    {
        var (relay, url) = StartRelay();
        using var relayProcess = relay;

        var result = await ZentariProcess.RunAsync(["--headless", "--game-info-url", url, "--join-code", code, "--duration", "60", "--settings-dir", Path.Combine(folder, "nobody")], TimeSpan.FromSeconds(50));

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}:\n{result.Output}");
        Assert.Equal("zentari: No room with that code.", Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string CodeIn(string output)
    {
        const string marker = "Room code: ";
        var start = output.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        return output.Substring(start, 6);
    }

    // The direct port number is shared by the host (listening) and the members (connecting), so it is
    // chosen before they start.
    private static int FreePort() => LoopbackPorts.ReserveUdp().Release();

    private static List<(string Name, int Score, bool IsBot)> Scores(JsonNode report) =>
        [.. report["matches"]![0]!["scores"]!.AsArray().Select(s => ((string)s!["name"]!, (int)s["score"]!, (bool)s["isBot"]!)).OrderBy(s => s.Item1, StringComparer.Ordinal)];

    private static List<(string Source, string Weapon, string Reciever)> Kills(JsonNode report) =>
        [.. report["kills"]!.AsArray().Select(k => ((string)k!["source"]!, (string)k["weapon"]!, (string)k["reciever"]!))];

    private (ZentariProcess Relay, string Url) StartRelay()
    {
        var info = Path.Combine(folder, $"gameinfo-{Guid.NewGuid():N}.json");
        File.WriteAllText(info, """{"relayIp":"127.0.0.1","password":"friends-relay-word","version":"1","news":"friends"}""");
        var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", "friends-relay-word", "--game-info-file", info]);
        var port = relay.WaitForListeningPort(StartLimit);
        Assert.True(relay.WaitForOutput("Serving the game-info document", StartLimit), relay.Output);
        return (relay, $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/uc?export=download&id=zentari");
    }

    private ZentariProcess Start(string[] arguments, string name, int seed) => ZentariProcess.Start(
        [.. arguments, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--report", Path.Combine(folder, $"{name}.json"), "--settings-dir", Path.Combine(folder, name)]);

    private JsonNode Report(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(folder, $"{name}.json")))!;
}
