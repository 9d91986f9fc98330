using System.Globalization;
using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// "One command plays online": headless games told to download the game info from this computer
/// (on a free port instead of the default 4296, which other runs on the machine may hold) start a
/// relay of their own when none answers, and find each other through it.
/// </summary>
public sealed class EmbeddedRelayProcessTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly string folder = Directory.CreateTempSubdirectory("zentari-embedded-").FullName;

    [Fact]
    public void TheFirstGameStartsTheRelayTheSecondJoinsItAndWhenTheHolderQuitsTheSecondIsBackInTheLobby()
    {
        var (url, direct) = Ports();
        using var first = Game("first", url, direct);
        Assert.True(first.WaitForOutput("Online: host of room", StartLimit), first.Output);
        Assert.Contains("Started the relay of this computer", first.Output, StringComparison.Ordinal);
        using var second = Game("second", url, direct);
        Assert.True(second.WaitForOutput("In the match", StartLimit), $"{second.Output}\nfirst:\n{first.Output}");
        Assert.DoesNotContain("Started the relay of this computer", second.Output, StringComparison.Ordinal);

        // The holder quits: it closes its match, then its relay stops with it. The member hears one of
        // the two first (its direct link to the host, or the relay) and is back in the lobby, which
        // ends a headless run before the other may be logged.
        first.Terminate();
        Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(20)));
        var secondExit = second.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.True(secondExit == 0, $"exit {secondExit}:\n{second.Output}");
        Assert.True(
            second.Output.Contains("Lost the relay connection", StringComparison.Ordinal)
                || second.Output.Contains("The client's connection to the server was closed.", StringComparison.Ordinal),
            second.Output);

        var host = Online("first");
        var member = Online("second");
        Assert.Equal(("host", true), ((string)host["role"]!, (bool)host["relayEmbedded"]!));
        Assert.Equal(("member", false), ((string)member["role"]!, (bool)member["relayEmbedded"]!));
        Assert.Equal((int)host["roomId"]!, (int)member["roomId"]!);
        Assert.Equal((string)host["relay"]!, (string)member["relay"]!);
    }

    [Fact]
    public void TwoGamesStartingAtOnceShareOneRelay()
    {
        var (url, direct) = Ports();
        using var first = Game("racer-a", url, direct);
        using var second = Game("racer-b", url, direct);

        Assert.True(first.WaitForOutput("Online: ", StartLimit), first.Output);
        Assert.True(second.WaitForOutput("Online: ", StartLimit), second.Output);
        var started = new[] { first, second }.Count(g => g.Output.Contains("Started the relay of this computer", StringComparison.Ordinal));
        Assert.True(started == 1, $"{started} relays started:\n{first.Output}\n{second.Output}");
        second.Terminate();
        first.Terminate();
        second.WaitForExit(TimeSpan.FromSeconds(20));
        first.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.Equal(1, new[] { Online("racer-a"), Online("racer-b") }.Count(o => (bool)o["relayEmbedded"]!));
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

    // The relay's port (UDP and TCP) and the direct-connect port, free a moment ago.
    private static (string Url, string Direct) Ports()
    {
        var relay = FreePort();
        int direct;
        do
        {
            direct = FreePort();
        }
        while (direct == relay);

        return ($"http://127.0.0.1:{relay}/uc?export=download&id=zentari", direct.ToString(CultureInfo.InvariantCulture));
    }

    private static int FreePort() => LoopbackPorts.ReserveUdpAndTcp().Release();

    private ZentariProcess Game(string name, string url, string direct) => ZentariProcess.Start(
        ["--headless", "--quick-play", "--game-info-url", url, "--port", direct, "--seed", "21", "--duration", "120", "--report", Path.Combine(folder, $"{name}.json"), "--settings-dir", Path.Combine(folder, name)]);

    private JsonNode Online(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(folder, $"{name}.json")))!["online"]!;
}
