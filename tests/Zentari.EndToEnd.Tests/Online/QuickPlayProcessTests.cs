/*
 * Runs the game as a headless child process that cannot get online, and checks its exit code and
 * what it writes to its error stream. One test points it at a port that refuses the connection,
 * the other at a real relay whose served document carries a different password from the relay's
 * own. Ports are known only at run time, so each URL is built after its port has been read.
 */
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>A headless quick play that cannot get online ends with exit code 1 and the reason on one line.</summary>
public sealed class QuickPlayProcessTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly TemporaryFolder folder = new("zentari-online-");

    [Fact]
    public async Task AHeadlessQuickPlayWhoseGameInfoCannotBeDownloadedEndsWithOneAndTheReason()
    {
        // Bound and never listening: the download is refused at once, and no other program takes the number meanwhile.
        using var refusing = LoopbackPorts.RefusingTcp();
        var port = refusing.Port;
        // The game may run for 60 s but the call gets 40 s, so a game that simply played on would
        // not reach its own end in time.
        var result = await ZentariProcess.RunAsync(
            ["--headless", "--quick-play", "--game-info-url", $"http://127.0.0.1:{port}/uc?export=download&id=nowhere", "--duration", "60", "--settings-dir", folder.Combine("nowhere")],
            TimeSpan.FromSeconds(40));

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}:\n{result.Output}");
        // Empty entries are dropped, so a trailing newline does not count as a second line, while
        // a stack trace after the reason would fail here.
        var reason = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("zentari: The game info could not be downloaded: ", reason, StringComparison.Ordinal);
        Assert.Contains($"127.0.0.1:{port}", reason, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AHeadlessQuickPlayWithTheWrongRelayPasswordEndsWithOneAndTheReason()
    {
        var info = folder.Combine("wrong.json");
        File.WriteAllText(info, """{"relayIp":"127.0.0.1","password":"not-the-password"}""");
        using var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", "the-password", "--game-info-file", info]);
        var relayPort = relay.WaitForListeningPort(StartLimit);
        // A failed download would also end with 1, so the document must be up before the game asks
        // for it.
        Assert.True(relay.WaitForOutput("Serving the game-info document", StartLimit), relay.Output);
        var url = $"http://127.0.0.1:{relayPort}/uc?export=download&id=zentari";

        var result = await ZentariProcess.RunAsync(["--headless", "--quick-play", "--game-info-url", url, "--duration", "90", "--settings-dir", folder.Combine("wrong")], TimeSpan.FromSeconds(80));

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}:\n{result.Output}");
        Assert.StartsWith("zentari: ", Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    public void Dispose() => folder.Dispose();
}
