using System.Diagnostics;
using System.Text.RegularExpressions;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Hosting;

public sealed partial class ProcessTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task TheConsoleRelayServesGamesAndStopsCleanlyOnASignal(string signal)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zentari-relay.dll"));
        foreach (var argument in new[] { "--bind", "127.0.0.1", "--port", "0" })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["ZENTARI_RELAY_PASSWORD"] = "process-secret";
        using var relay = Process.Start(start)!;
        var output = new List<string>();
        var port = new TaskCompletionSource<int>();
        relay.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (output)
            {
                output.Add(e.Data);
            }

            if (ListeningLine().Match(e.Data) is { Success: true } match)
            {
                port.TrySetResult(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
        };
        relay.BeginOutputReadLine();
        try
        {
            var relayPort = await port.Task.WaitAsync(TimeSpan.FromSeconds(20));
            using (var peer = TestPeer.Authenticated(Transport.Udp, relayPort, "process-secret"))
            {
                Assert.NotEqual(0, peer.CreateRoom());
            }

            using (var kill = Process.Start("kill", [$"-{signal}", relay.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await relay.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, relay.ExitCode);
            lock (output)
            {
                Assert.Contains(output, l => l.Contains("Room 1", StringComparison.Ordinal) && l.Contains("created", StringComparison.Ordinal));
                Assert.Contains(output, l => l.Contains("Relay stopped", StringComparison.Ordinal));
                Assert.DoesNotContain(output, l => l.Contains("process-secret", StringComparison.Ordinal));
            }
        }
        finally
        {
            if (!relay.HasExited)
            {
                relay.Kill(entireProcessTree: true);
            }
        }
    }

    [Fact]
    public async Task WithoutAPasswordTheProgramSaysWhyAndExitsWithCode2()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zentari-relay.dll"));
        start.ArgumentList.Add("--port");
        start.ArgumentList.Add("0");
        start.Environment.Remove("ZENTARI_RELAY_PASSWORD");
        using var relay = Process.Start(start)!;
        try
        {
            var errors = relay.StandardError.ReadToEndAsync();
            _ = relay.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await relay.WaitForExitAsync(timeout.Token);

            Assert.Equal(2, relay.ExitCode);
            Assert.Contains("a password is required", await errors, StringComparison.Ordinal);
        }
        finally
        {
            if (!relay.HasExited)
            {
                relay.Kill(entireProcessTree: true);
            }
        }
    }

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
        using var udp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var tcp = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        tcp.Start();
        try
        {
            await File.WriteAllTextAsync(file, "{ \"Password\": ");
            var udpPort = ((System.Net.IPEndPoint)udp.Client.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var tcpPort = ((System.Net.IPEndPoint)tcp.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string[] arguments = failure switch
            {
                "missing game-info file" => ["--port", "0", "--game-info-file", Path.Combine(Path.GetTempPath(), "no-such-game-info.json")],
                "UDP port taken" => ["--port", udpPort],
                "TCP port taken" => ["--port", tcpPort],
                "corrupt settings file" => ["--port", "0", "--config", file],
                _ => ["--port", "0", "--config", Path.Combine(Path.GetTempPath(), "no-such-settings.json")],
            };

            var (code, errors, output) = await RunToEndAsync(["--bind", "127.0.0.1", .. arguments]);

            Assert.Equal(exitCode, code);
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("zentari-relay: ", lines[0], StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", errors + output, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", errors + output, StringComparison.Ordinal);
        }
        finally
        {
            tcp.Stop();
            File.Delete(file);
        }
    }

    private static async Task<(int Code, string Errors, string Output)> RunToEndAsync(string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zentari-relay.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["ZENTARI_RELAY_PASSWORD"] = "process-secret";
        using var relay = Process.Start(start)!;
        try
        {
            var errors = relay.StandardError.ReadToEndAsync();
            var output = relay.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await relay.WaitForExitAsync(timeout.Token);
            return (relay.ExitCode, await errors, await output);
        }
        finally
        {
            if (!relay.HasExited)
            {
                relay.Kill(entireProcessTree: true);
            }
        }
    }

    [GeneratedRegex("Relay listening on UDP port (\\d+)")]
    private static partial Regex ListeningLine();
}
