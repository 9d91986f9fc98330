using System.Net;

namespace Zentari.RelayServer.Tests.Conformance;

public sealed class DirectConnectAddressTests
{
    [Theory]
    [InlineData("203.0.113.5", "198.51.100.7", "192.168.1.20", "203.0.113.5")] // different networks: the host's public address
    [InlineData("203.0.113.5", "203.0.113.5", "192.168.1.20", "192.168.1.20")] // behind the same address: the host's local address
    [InlineData("203.0.113.5", "203.0.113.5", "0.0.0.0", "203.0.113.5")] // no usable local address: the seen one
    [InlineData("203.0.113.5", "203.0.113.5", "", "203.0.113.5")]
    [InlineData("127.0.0.1", "127.0.0.1", "192.168.1.20", "127.0.0.1")] // a host on the relay's machine: its loopback address
    [InlineData("127.0.0.2", "127.0.0.3", "192.168.1.20", "127.0.0.2")]
    [InlineData("::ffff:203.0.113.5", "::ffff:203.0.113.5", "192.168.1.20", "192.168.1.20")] // IPv4 seen through an IPv6 socket
    [InlineData("::ffff:203.0.113.5", "198.51.100.7", "192.168.1.20", "203.0.113.5")]
    [InlineData(null, "198.51.100.7", "192.168.1.20", "192.168.1.20")] // the endpoint cannot tell: the local address
    [InlineData(null, null, "", null)]
    [InlineData("127.0.0.1", "198.51.100.7", "192.168.1.20", "192.168.1.20")] // a host on the relay's machine, a joiner elsewhere: never loopback
    [InlineData("127.0.0.1", "198.51.100.7", "127.0.1.1", null)] // nothing but loopback known: no direct address, the relay carries the match
    [InlineData("203.0.113.5", "203.0.113.5", "127.0.1.1", "203.0.113.5")] // a host name that resolves to loopback only
    [InlineData("127.0.0.1", "127.0.0.1", "127.0.1.1", "127.0.0.1")]
    [InlineData(null, "198.51.100.7", "127.0.1.1", null)]
    public void TheJoinerGetsAnAddressAtWhichItCanReachTheHost(string? host, string? joiner, string local, string? expected)
    {
        var chosen = DirectConnectAddress.Choose(
            host is null ? null : IPAddress.Parse(host),
            joiner is null ? null : IPAddress.Parse(joiner),
            local);

        Assert.Equal(expected, chosen);
    }
}
