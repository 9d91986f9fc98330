/*
 * Checks that HostAndPort reads and writes address texts consistently: 7777 is the fallback port
 * for text that names none, and text that TryParse refuses must make Parse throw.
 */
namespace Zentari.Networking.Tests.Transports;

public class HostAndPortTests
{
    /// <summary>
    /// Several colons without brackets can only be a whole IPv6 address, so fe80::1:2 keeps its
    /// last group and gets port 7777, while a:b:c is refused below. Brackets are what let an IPv6
    /// address carry a port.
    /// </summary>
    [Theory]
    [InlineData("localhost", "localhost", 7777)]
    [InlineData("  localhost  ", "localhost", 7777)]
    [InlineData("localhost:9000", "localhost", 9000)]
    [InlineData("game.example.org:1", "game.example.org", 1)]
    [InlineData("127.0.0.1", "127.0.0.1", 7777)]
    [InlineData("127.0.0.1:65535", "127.0.0.1", 65535)]
    [InlineData("::1", "::1", 7777)]
    [InlineData("fe80::1:2", "fe80::1:2", 7777)]
    [InlineData("[::1]", "::1", 7777)]
    [InlineData("[::1]:9000", "::1", 9000)]
    public void AddressTextsGiveHostAndPort(string text, string host, int port)
    {
        Assert.Equal(new HostAndPort(host, port), HostAndPort.Parse(text, 7777));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(":9000")]
    [InlineData("host:")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:-1")]
    [InlineData("host:12ab")]
    [InlineData("[::1")]
    [InlineData("[::1]9000")]
    [InlineData("[127.0.0.1]:80")]
    [InlineData("a:b:c")]
    [InlineData("bad host")]
    public void MalformedAddressesAreRefusedWithAReason(string text)
    {
        Assert.False(HostAndPort.TryParse(text, 7777, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Throws<FormatException>(() => HostAndPort.Parse(text, 7777));
    }

    [Theory]
    [InlineData("localhost", 80, "localhost:80")]
    [InlineData("::1", 80, "[::1]:80")]
    public void TextFormReadsBack(string host, int port, string expected)
    {
        var address = new HostAndPort(host, port);

        Assert.Equal(expected, address.ToString());
        // The fallback 1 differs from the port 80 in the text, so a port lost on the way would
        // show.
        Assert.Equal(address, HostAndPort.Parse(address.ToString(), 1));
    }
}
