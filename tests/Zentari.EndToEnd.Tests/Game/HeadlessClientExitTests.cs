/*
 * Runs the game headless and checks that exit code and output tell whether it ever reached a host.
 * The theory aims a client at a loopback UDP port that stays silent and varies what stops the run.
 * The fact starts a host first, then lets a client connect and run out its own duration.
 */
using System.Globalization;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Game;

/// <summary>How a headless <c>--connect</c> run ends: a run that never connected is a failure however it stops.</summary>
public sealed class HeadlessClientExitTests : IDisposable
{
    private readonly TemporaryFolder folder = new("zentari-exit-");

    /// <summary>Ways a run can end while nobody answers: its duration before the attempt gives up, fast frames, the attempt's own time-out.</summary>
    public static TheoryData<string[]> UnansweredRuns => new()
    {
        { ["--duration", "60"] },
        { ["--duration", "1"] },
        { ["--fast", "--duration", "1"] },
        { ["--fast", "--duration", "30"] },
        { ["--fast", "--frames", "10"] },
    };

    [Theory]
    [MemberData(nameof(UnansweredRuns))]
    public async Task AClientThatNeverConnectedEndsWithOneAndTheReason(string[] ending)
    {
        using var silent = LoopbackPorts.SilentUdp();
        var port = silent.Port;
        var address = $"127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}";

        // The limit of 40 seconds is below the 60 of the first case, so that run has to end
        // through its failed connection attempt, not through its duration.
        var result = await ZentariProcess.RunAsync(
            ["--headless", "--connect", address, .. ending, "--settings-dir", folder.Combine("settings")],
            TimeSpan.FromSeconds(40));

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}:\n{result.Output}");
        Assert.Contains($"Could not connect to {address}.", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AClientThatConnectedEndsItsDurationWithZero()
    {
        // With 60 seconds against the client's 4, the host is still there when the client's
        // duration runs out.
        using var host = ZentariProcess.Start(["--headless", "--host", "--port", "0", "--seed", "3", "--duration", "60", "--settings-dir", folder.Combine("host")]);
        var port = host.WaitForListeningPort(TimeSpan.FromSeconds(30));

        using var client = ZentariProcess.Start(["--headless", "--connect", $"127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}", "--duration", "4", "--settings-dir", folder.Combine("client")]);
        var exit = client.WaitForExit(TimeSpan.FromSeconds(40));

        Assert.True(exit == 0, $"exit {exit}:\n{client.Output}");
        Assert.DoesNotContain("Could not connect", client.Output, StringComparison.Ordinal);
        // Stopped only once the client has exited, so that the host's going cannot decide the
        // client's exit code.
        host.Terminate();
        Assert.Equal(0, host.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    public void Dispose() => folder.Dispose();
}
