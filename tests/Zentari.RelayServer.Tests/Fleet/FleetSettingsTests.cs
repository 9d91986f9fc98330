namespace Zentari.RelayServer.Tests.Fleet;

public sealed class FleetSettingsTests
{
    [Theory]
    [InlineData("redis://127.0.0.1:6380", "127.0.0.1", 6380, null, null, false)]
    [InlineData("redis://redis.zentari.svc:6379/", "redis.zentari.svc", 6379, null, null, false)]
    [InlineData("redis://cache", "cache", 6379, null, null, false)]
    [InlineData("redis://:s3cret@cache:7000", "cache", 7000, null, "s3cret", false)]
    [InlineData("redis://relay:p%40ss@cache:7000", "cache", 7000, "relay", "p@ss", false)]
    [InlineData("rediss://cache:6380", "cache", 6380, null, null, true)]
    [InlineData("redis://[::1]:6379", "::1", 6379, null, null, false)]
    public void TheFleetDirectoryIsARedisUrl(string text, string host, int port, string? user, string? password, bool tls)
    {
        Assert.Equal(new FleetDirectoryAddress(host, port, user, password, tls), FleetDirectoryAddress.Parse(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1:6379")]
    [InlineData("http://cache:6379")]
    [InlineData("redis://cache:6379/2")]
    [InlineData("redis://cache:6379?db=1")]
    [InlineData("redis://")]
    public void AnythingElseIsNoFleetDirectory(string text) => Assert.Null(FleetDirectoryAddress.Parse(text));

    [Fact]
    public void TheDirectoryIsLoggedWithoutItsCredentials()
        => Assert.Equal("redis://cache:7000", FleetDirectoryAddress.Parse("redis://relay:hunter2@cache:7000")!.ToString());

    [Theory]
    [InlineData("relay-0.example.org:4296", false, "relay-0.example.org", 4296)]
    [InlineData("203.0.113.7:30001", false, "203.0.113.7", 30001)]
    [InlineData("[2001:db8::7]:4296", false, "2001:db8::7", 4296)]
    [InlineData("203.0.113.7", true, "203.0.113.7", 0)]
    [InlineData("[2001:db8::7]", true, "2001:db8::7", 0)]
    public void APublicAddressIsHostAndPort(string text, bool portOptional, string host, int port)
        => Assert.Equal(new FleetAddress(host, port), FleetAddress.Parse(text, portOptional));

    [Theory]
    [InlineData("203.0.113.7")]
    [InlineData("203.0.113.7:0")]
    [InlineData("203.0.113.7:65536")]
    [InlineData(":4296")]
    [InlineData("host:12ab")]
    [InlineData("ho st:4296")]
    [InlineData("user@host:4296")]
    [InlineData("host/x:4296")]
    [InlineData("host:+4296")]
    public void AnythingElseIsNoPublicAddress(string text) => Assert.Null(FleetAddress.Parse(text));

    [Theory]
    [InlineData("redis://cache:6379", "relay-0:4296", null, 1, 4, null)]
    [InlineData("redis://cache:6379", "relay-0", "eu", 1, 4, null)]
    [InlineData("redis://cache:6379", null, null, 1, 4, "needs --public-address")]
    [InlineData("redis://cache:6379", "relay-0:99999", null, 1, 4, "needs --public-address")]
    [InlineData("cache:6379", "relay-0:4296", null, 1, 4, "redis://HOST:PORT")]
    [InlineData("redis://cache:6379", "relay-0:4296", null, 0, 4, "refresh interval")]
    [InlineData("redis://cache:6379", "relay-0:4296", null, 2, 3, "twice the refresh interval")]
    [InlineData(null, "relay-0:4296", null, 1, 4, "only used with --fleet")]
    [InlineData(null, null, "eu", 1, 4, "only used with --fleet")]
    [InlineData(null, null, null, 1, 4, null)]
    public void FleetSettingsAreCheckedWithTheOthers(string? fleet, string? publicAddress, string? region, double refresh, double ttl, string? problem)
    {
        var options = new RelayServerOptions { Password = "pw", Fleet = fleet, PublicAddress = publicAddress, Region = region, FleetRefreshSeconds = refresh, FleetTtlSeconds = ttl };
        var problems = options.Validate();
        if (problem is null)
        {
            Assert.Empty(problems);
        }
        else
        {
            Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TheCommandLineTakesTheFleetOptions()
    {
        var (options, _) = RelaySettingsLoader.Load(["--password", "pw", "--fleet", "redis://cache:6379", "--public-address", "relay-0:4296", "--region", "eu", "--fleet-ttl", "6", "--fleet-refresh", "2"], new Dictionary<string, string?>());
        Assert.Equal(("redis://cache:6379", "relay-0:4296", "eu", 6.0, 2.0), (options.Fleet, options.PublicAddress, options.Region, options.FleetTtlSeconds, options.FleetRefreshSeconds));
    }

    [Fact]
    public void ACodesHashIsTheSameHoweverItIsTypedDiffersBetweenFleetsAndHoldsNoCode()
    {
        var fleet = new JoinCodeHash("fleet password");
        var hash = fleet.Of("AB2-CD3");

        Assert.Equal(hash, fleet.Of(" ab2 cd3 "));
        Assert.NotEqual(hash, fleet.Of("AB2CD4"));
        Assert.NotEqual(hash, new JoinCodeHash("another fleet").Of("AB2CD3"));
        Assert.DoesNotContain("AB2CD3", hash!, StringComparison.OrdinalIgnoreCase);
        Assert.Null(fleet.Of("not a code"));
    }
}
