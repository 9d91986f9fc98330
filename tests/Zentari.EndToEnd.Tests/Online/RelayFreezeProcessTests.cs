using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// Two headless games in a match through a real <c>zentari-relay</c> process that is frozen
/// (SIGSTOP) for four seconds mid-match and then resumed: they keep their room and their match,
/// a later match end still reaches the member, and both runs end with 0.
/// </summary>
public sealed class RelayFreezeProcessTests : IDisposable
{
    private const string Password = "e2e-freeze-word";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly TemporaryFolder folder = new("zentari-freeze-");

    [Fact]
    public void AMatchThroughARelayFrozenForFourSecondsGoesOnAndBothRunsEndWithZero()
    {
        var info = folder.Combine("gameinfo.json");
        File.WriteAllText(info, $$"""{"relayIp":"127.0.0.1","password":"{{Password}}","news":"freeze"}""");
        using var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", Password, "--game-info-file", info]);
        var relayPort = relay.WaitForListeningPort(StartLimit);
        relay.ExpectOutput("Serving the game-info document", StartLimit);
        var url = $"http://127.0.0.1:{relayPort}/uc?export=download&id=zentari";
        string[] common = ["--headless", "--quick-play", "--force-relay", "--game-info-url", url, "--match-time", "4", "--duration", "120"];
        using var host = ZentariProcess.Start([.. common, "--seed", "21", "--report", folder.Combine("host.json"), "--settings-dir", folder.Combine("host")]);
        host.ExpectOutput("Online: host of room", StartLimit, () => $"relay:\n{relay.Output}");
        using var member = ZentariProcess.Start([.. common, "--seed", "22", "--report", folder.Combine("member.json"), "--settings-dir", folder.Combine("member")]);
        member.ExpectOutput("Online: member of room", StartLimit, () => $"host:\n{host.Output}");
        member.ExpectOutput("Match end 1 received", TimeSpan.FromSeconds(40), () => $"host:\n{host.Output}");

        relay.Signal("STOP");
        DateTime resumed;
        try
        {
            // Four seconds of a frozen relay, waited for by the clock: nothing else marks their end.
            Thread.Sleep(TimeSpan.FromSeconds(4));
        }
        finally
        {
            relay.Signal("CONT");
            resumed = DateTime.Now;
        }

        // The match went on: a later match end comes through the resumed relay (the member logged
        // it after the relay was resumed, by the clock the games' time stamps share with the test).
        Assert.True(
            member.WaitFor(_ => member.TimesLogged("Match end ").Any(t => t > resumed), TimeSpan.FromSeconds(60)),
            $"no match end reached the member after the relay was resumed at {resumed:HH:mm:ss.fff}\nmember:\n{member.Output}\nhost:\n{host.Output}\nrelay:\n{relay.Output}");
        member.Terminate();
        var memberExit = member.WaitForExit(TimeSpan.FromSeconds(20));
        host.Terminate();
        var hostExit = host.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.True(hostExit == 0, $"host exit {hostExit}:\n{host.Output}");
        Assert.True(memberExit == 0, $"member exit {memberExit}:\n{member.Output}");
        Assert.DoesNotContain("Lost the relay connection", host.Output + member.Output, StringComparison.Ordinal);

        var hostRoom = (int)JsonNode.Parse(File.ReadAllText(folder.Combine("host.json")))!["online"]!["roomId"]!;
        var memberRoom = (int)JsonNode.Parse(File.ReadAllText(folder.Combine("member.json")))!["online"]!["roomId"]!;
        Assert.Equal(hostRoom, memberRoom);
    }

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
