/*
 * Runs the relay program as a child process and judges it from outside, by its exit code, its
 * output and its answer to signals. StartRelay launches it with a password in the environment; the
 * test for a missing password goes to ChildProcess directly, because it needs that variable unset.
 * Wherever a port need not be taken, port 0 is passed so that runs do not collide.
 */
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Hosting;

public sealed class ProcessTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void TheConsoleRelayServesGamesAndStopsCleanlyOnASignal(string signal)
    {
        using var relay = StartRelay(["--bind", "127.0.0.1", "--port", "0"]);
        var relayPort = relay.WaitForListeningPort(Limit);
        // The peer is disposed at the end of this block, before the signal is sent. Its room is
        // what puts the "Room 1" line into the output checked below.
        using (var peer = TestPeer.Authenticated(Transport.Udp, relayPort, "process-secret"))
        {
            Assert.NotEqual(0, peer.CreateRoom());
        }

        relay.Signal(signal);

        Assert.Equal(0, relay.WaitForExit(Limit));
        // The output is examined only after the exit, so the line about stopping has had its
        // chance to be written.
        var output = relay.Output.Split('\n');
        Assert.Contains(output, l => l.Contains("Room 1", StringComparison.Ordinal) && l.Contains("created", StringComparison.Ordinal));
        Assert.Contains(output, l => l.Contains("Relay stopped", StringComparison.Ordinal));
        Assert.DoesNotContain(output, l => l.Contains("process-secret", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAPasswordTheProgramSaysWhyAndExitsWithCode2()
    {
        // The variable is removed explicitly, or a password set for the test run would be
        // inherited by the child and let it start.
        var result = ChildProcess.StartDotnet(RelayAssembly, ["--port", "0"], unset: [PasswordVariable]).Finish(Limit);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("a password is required", result.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Code 2 stands for settings that cannot be read, code 1 for readable settings with which the
    /// start itself fails.
    /// </summary>
    public static TheoryData<string, int> StartFailures => new()
    {
        { "missing game-info file", 1 },
        { "UDP port taken", 1 },
        { "TCP port taken", 1 },
        { "corrupt settings file", 2 },
        { "missing settings file", 2 },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public async Task ARelayThatCannotStartSaysWhyInOneLineAndExitsWithItsCode(string failure, int exitCode)
    {
        var file = Path.GetTempFileName();
        // This socket and the TCP listener hold their ports until the test ends, so a relay told
        // to use either number finds it taken.
        using var udp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var tcp = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        tcp.Start();
        try
        {
            // The JSON breaks off before the value, which makes the file corrupt for the --config
            // case.
            await File.WriteAllTextAsync(file, "{ \"Password\": ");
            var udpPort = ((System.Net.IPEndPoint)udp.Client.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var tcpPort = ((System.Net.IPEndPoint)tcp.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The missing settings file is the default arm, so a new row in StartFailures without
            // an arm of its own would silently run as that case.
            string[] arguments = failure switch
            {
                "missing game-info file" => ["--port", "0", "--game-info-file", Path.Combine(Path.GetTempPath(), "no-such-game-info.json")],
                "UDP port taken" => ["--port", udpPort],
                "TCP port taken" => ["--port", tcpPort],
                "corrupt settings file" => ["--port", "0", "--config", file],
                _ => ["--port", "0", "--config", Path.Combine(Path.GetTempPath(), "no-such-settings.json")],
            };

            var (code, output, errors) = StartRelay(["--bind", "127.0.0.1", .. arguments]).Finish(Limit);

            Assert.Equal(exitCode, code);
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("zentari-relay: ", lines[0], StringComparison.Ordinal);
            // Stack trace lines in .NET begin with this text, so its absence shows that the
            // failure was reported as a message and not as a raw exception.
            Assert.DoesNotContain("   at ", errors + output, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", errors + output, StringComparison.Ordinal);
        }
        finally
        {
            tcp.Stop();
            File.Delete(file);
        }
    }

    private const string PasswordVariable = "ZENTARI_RELAY_PASSWORD";

    private static string RelayAssembly => Path.Combine(AppContext.BaseDirectory, "zentari-relay.dll");

    // A test run started in the background of a script inherits SIGINT ignored, and so would the
    // relay; env puts the signal back to its default first, so that the relay takes it as a
    // terminal's Ctrl+C (coreutils 8.31 or later).
    private static ChildProcess StartRelay(string[] arguments) =>
        ChildProcess.StartDotnet(RelayAssembly, arguments, new Dictionary<string, string> { [PasswordVariable] = "process-secret" }, wrapper: "env", wrapperArguments: ["--default-signal=INT"]);
}
