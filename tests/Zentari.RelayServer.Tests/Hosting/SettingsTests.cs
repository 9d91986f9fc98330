/*
 * Checks how RelaySettingsLoader merges the command line, environment and settings file into
 * options, and how unusable options are turned down. Load receives its arguments and environment
 * as parameters, so most tests do not depend on the machine they run on. The exception is the last
 * one, which calls Program.Main within the test process.
 */
namespace Zentari.RelayServer.Tests.Hosting;

public sealed class SettingsTests
{
    [Fact]
    public void TheCommandLineWinsOverTheEnvironmentWhichWinsOverTheFile()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{"Password":"from-file","Port":1000,"MaxRooms":7,"GameInfoId":"file-id"}""");
            // The port is set in all three sources and the password in two, so each step of the
            // order is seen: 3000 beats 2000 and 1000, and from-env beats from-file. MaxRooms and
            // GameInfoId come from the file alone. OTHER_PORT lacks the prefix and must not count
            // as a port.
            var environment = new Dictionary<string, string?> { ["ZENTARI_RELAY_PASSWORD"] = "from-env", ["ZENTARI_RELAY_PORT"] = "2000", ["OTHER_PORT"] = "1" };

            var (options, _) = RelaySettingsLoader.Load(["--config", file, "--port", "3000", "--bind", "127.0.0.1"], environment);

            Assert.Equal(
                ("from-env", 3000, 7, "file-id", "127.0.0.1"),
                (options.Password, options.Port, options.MaxRooms, options.GameInfoId, options.BindAddress));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void DefaultsAreTheDocumentedOnes()
    {
        // Empty arguments and an empty environment leave nothing but the defaults.
        var (options, _) = RelaySettingsLoader.Load([], new Dictionary<string, string?>());
        Assert.Equal(("0.0.0.0", 4296, 1200, 3.0, 3, 12.0), (options.BindAddress, options.Port, options.MaxMessageBytes, options.AuthenticationTimeoutSeconds, options.MaxWrongPasswords, options.PeerTimeoutSeconds));
        Assert.Equal((4096, 1024, 8, 1024), (options.MaxConnections, options.MaxPendingConnections, options.MaxPendingConnectionsPerAddress, options.MaxRooms));
        Assert.Equal((64, 64, 1024, 1.0), (options.MaxPendingConnectionsPerPrefix, options.MaxPeersPerAddress, options.MaxPeersPerPrefix, options.PendingReplaceableAfterSeconds));
        Assert.Equal((16, 20.0, 5, 10), (options.MaxRoomsPerAddress, options.RoomsPerMinutePerAddress, options.RoomCreationBurst, options.MaxRoomPlayers));
        Assert.Equal(1.0, options.PasswordCheckDelaySeconds);
        Assert.Equal(8.0, options.ConnectRequestsPerSecondPerAddress);
        Assert.Null(options.MetricsBind);
        Assert.Equal((32 * 1024, 2.0, 10, 2 * 1024 * 1024), (options.MaxRoomListBytes, options.RoomListsPerSecond, options.RoomListBurst, options.MaxQueuedBytesPerPeer));
        Assert.Equal((30.0, 10), (options.PasswordGuessesPerMinute, options.PasswordGuessBurst));
        // The password has no default, so a relay given no settings fails validation.
        Assert.Null(options.Password);
    }

    [Theory]
    [InlineData(null, "0.0.0.0", 4296, "a password is required")]
    [InlineData("pw", "not-an-address", 4296, "is not an IP address")]
    [InlineData("pw", "0.0.0.0", 70000, "outside 0 to 65535")]
    public void UnusableSettingsAreNamed(string? password, string bind, int port, string problem)
    {
        // Validate returns the problems as texts, while the host's constructor throws for the same
        // options, so a caller who skips Validate is still stopped.
        var options = new RelayServerOptions { Password = password, BindAddress = bind, Port = port };
        Assert.Contains(options.Validate(), p => p.Contains(problem, StringComparison.Ordinal));
        Assert.Throws<ArgumentException>(() => new RelayServerHost(options));
    }

    /// <summary>
    /// In these rows the rate is the larger of the configured rate and the pending limit: 2 with 8
    /// pending gives 8. The burst covers all the address's peers, 64 or 4096, but at 100 a second
    /// it is 200, above the 64 peers.
    /// </summary>
    [Theory]
    [InlineData("8", 8, 64, 8.0, 64)]
    [InlineData("2", 8, 64, 8.0, 64)]
    [InlineData("100", 8, 64, 100.0, 200)]
    [InlineData("8", 1024, 4096, 1024.0, 4096)]
    public void AnAddressMaySendConnectRequestsAsFastAsItMayWaitAndAllItsPeersAtOnce(string perSecond, int pendingPerAddress, int peersPerAddress, double rate, int burst)
    {
        var (options, _) = RelaySettingsLoader.Load(
            ["--connects-per-second", perSecond, "--max-pending-per-address", $"{pendingPerAddress}", "--max-per-address", $"{peersPerAddress}"],
            new Dictionary<string, string?>());

        Assert.Equal((rate, burst), (ConnectRequestBudget.RateOf(options), ConnectRequestBudget.BurstOf(options)));
    }

    [Fact]
    public async Task TheProgramWithoutAPasswordExitsWithCode2()
    {
        // Main reads the real environment, so the test holds only while the variable is unset;
        // this is asserted first to make a wrong setup plain.
        var previous = Environment.GetEnvironmentVariable("ZENTARI_RELAY_PASSWORD");
        Assert.Null(previous);
        Assert.Equal(2, await Program.Main(["--port", "0"]));
    }
}
