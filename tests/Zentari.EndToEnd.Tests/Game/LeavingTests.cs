using System.Globalization;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Game;

/// <summary>
/// A headless host and a headless client on loopback, one of which goes: the other learns how,
/// and a client that lost its host says so in its exit code.
/// </summary>
public sealed class LeavingTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly TemporaryFolder folder = new("zentari-leaving-");

    [Fact]
    public void AClientWhoseHostIsKilledEndsWithOneAndTheReason()
    {
        using var host = StartHost(duration: 60, out var port);
        using var client = StartClient(port, duration: 60);
        client.ExpectOutput("Client connected to the server.", Limit, () => $"host:\n{host.Output}");

        host.Kill();
        var exit = client.WaitForExit(Limit);

        // The transport may hear the silence (a time-out) or the system's word that nothing
        // listens there any more; either is the truth, and the player reads which host was lost.
        Assert.True(exit == 1, $"exit {exit}:\n{client.Output}");
        var reason = Assert.Single(client.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("zentari: Lost the connection to the host: ", reason, StringComparison.Ordinal);
        Assert.Contains($"127.0.0.1:{port}", reason, StringComparison.Ordinal);
    }

    [Fact]
    public void AClientThatQuitsSaysGoodbyeSoTheHostDoesNotWaitForItsTimeOut()
    {
        using var host = StartHost(duration: 60, out var port);
        using var client = StartClient(port, duration: 60);
        client.ExpectOutput("Client connected to the server.", Limit);

        client.Terminate();
        Assert.Equal(0, client.WaitForExit(Limit));
        host.ExpectOutput("connection 1 ended: RemoteConnectionClose.", Limit, () => $"client:\n{client.Output}");
        Assert.DoesNotContain("connection 1 ended: Timeout", host.Output, StringComparison.Ordinal);
        host.Terminate();
        Assert.Equal(0, host.WaitForExit(Limit));
    }

    [Fact]
    public void AClientWhoseHostEndsItsRunEndsWithZero()
    {
        using var host = StartHost(duration: 60, out var port);
        using var client = StartClient(port, duration: 60);
        client.ExpectOutput("Client connected to the server.", Limit, () => $"host:\n{host.Output}");

        // Ended as a player ends it (SIGTERM takes the same way out as the end of --duration).
        host.Terminate();
        Assert.Equal(0, host.WaitForExit(Limit));
        var exit = client.WaitForExit(Limit);

        Assert.True(exit == 0, $"exit {exit}:\n{client.Output}");
        Assert.Contains("The match was left; quitting.", client.Output, StringComparison.Ordinal);
    }

    public void Dispose() => folder.Dispose();

    private ZentariProcess StartHost(int duration, out int port)
    {
        var host = ZentariProcess.Start(["--headless", "--host", "--port", "0", "--seed", "5", "--duration", Text(duration), "--settings-dir", folder.Combine("host")]);
        port = host.WaitForListeningPort(Limit);
        return host;
    }

    private ZentariProcess StartClient(int port, int duration) =>
        ZentariProcess.Start(["--headless", "--connect", $"127.0.0.1:{Text(port)}", "--seed", "6", "--duration", Text(duration), "--settings-dir", folder.Combine("client")]);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
