/*
 * Starts a real relay process and a headless game that tries to join with a code no room has, then
 * checks the exit code and the error output. No host is started, so the relay has no room to
 * offer, whether the code looks plausible or is plain nonsense. Each case starts its own relay
 * through StartRelay, which returns once the URL can be used.
 */
using System.Globalization;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// A headless join with a code that opens no room on a real <c>zentari-relay</c> ends with 1 and
/// says so (friends who do find their room: <see cref="PrivateRoomMatchTests"/>).
/// </summary>
public sealed class PrivateRoomProcessTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly TemporaryFolder folder = new("zentari-private-");

    [Theory]
    [InlineData("ZZZZZZ")]
    [InlineData("not a code at all")]
    public async Task AHeadlessJoinWithACodeThatOpensNoRoomEndsWithOneAndSaysSo(string code)
    {
        var (relay, url) = StartRelay();
        using var relayProcess = relay;

        // The 50-second limit is below the game's 60-second duration, so a passing run did not end
        // by using up its time.
        var result = await ZentariProcess.RunAsync(["--headless", "--game-info-url", url, "--join-code", code, "--duration", "60", "--settings-dir", folder.Combine("nobody")], TimeSpan.FromSeconds(50));

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}:\n{result.Output}");
        // Exactly one non-empty error line is allowed, the same for both codes.
        Assert.Equal("zentari: No room with that code.", Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The caller owns the returned process and must dispose it.
    /// </summary>
    private (ZentariProcess Relay, string Url) StartRelay()
    {
        var info = folder.Combine($"gameinfo-{Guid.NewGuid():N}.json");
        File.WriteAllText(info, """{"relayIp":"127.0.0.1","password":"friends-relay-word","version":"1","news":"friends"}""");
        var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", "friends-relay-word", "--game-info-file", info]);
        var port = relay.WaitForListeningPort(StartLimit);
        relay.ExpectOutput("Serving the game-info document", StartLimit);
        return (relay, $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/uc?export=download&id=zentari");
    }
}
