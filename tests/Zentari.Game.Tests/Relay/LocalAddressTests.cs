/*
 * Asks RelayTransport.GetLocalIPAddress for an address with two loopback relay addresses and with
 * null, then compares the answer with the IPv4 addresses that the machine's running interfaces
 * report.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Zentari.Game.Relay;

namespace Zentari.Game.Tests.Relay;

/// <summary>The address a game hands the relay for direct connections is never a loopback one while the machine has another.</summary>
public sealed class LocalAddressTests
{
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.1.1")]
    [InlineData(null)]
    public void TheLocalAddressIsAnInterfaceAddressThatIsNotLoopback(string? relay)
    {
        var others = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            .Select(a => a.ToString())
            .ToList();

        var chosen = RelayTransport.GetLocalIPAddress(relay is null ? null : IPAddress.Parse(relay));

        Assert.False(IPAddress.IsLoopback(IPAddress.Parse(chosen)), $"{chosen} is a loopback address");
        // With no running interface that has another IPv4 address, the list is empty and the
        // membership check would fail whatever was chosen, so it is skipped there.
        if (others.Count > 0)
        {
            Assert.Contains(chosen, others);
        }
    }
}
