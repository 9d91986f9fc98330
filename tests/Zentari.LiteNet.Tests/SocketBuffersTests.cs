/*
 * Checks with real LiteNetLib managers that SetReceiveBufferSize hands back the size the socket
 * reports once a manager has started, and null for a manager that was not started.
 */
using System.Globalization;
using System.Net;
using LiteNetLib;

namespace Zentari.LiteNet.Tests;

public sealed class SocketBuffersTests
{
    [Fact]
    public void ARunningManagersSocketGetsTheReceiveBufferAskedForUpToTheSystemsLimit()
    {
        var manager = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        Assert.True(manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        try
        {
            // Linux caps a request at net.core.rmem_max and reports twice what it keeps.
            const int Wanted = 4 << 20;
            var limit = File.Exists("/proc/sys/net/core/rmem_max") ? int.Parse(File.ReadAllText("/proc/sys/net/core/rmem_max").Trim(), CultureInfo.InvariantCulture) : Wanted;
            // A limit below 4 MiB lowers the request too: with a limit of 212992 the test asks for
            // 212992, so the bound checked below stays within reach and a doubled report of 425984
            // still passes.
            var asked = Math.Min(Wanted, limit);

            var size = SocketBuffers.SetReceiveBufferSize(manager, asked);

            Assert.NotNull(size);
            Assert.True(size >= asked, $"asked for {asked} bytes, the socket reports {size}");
        }
        finally
        {
            manager.Stop();
        }
    }

    [Fact]
    public void AManagerWithoutSocketsHasNoBufferToSet()
    {
        var manager = new NetManager(new EventBasedNetListener());

        Assert.Null(SocketBuffers.SetReceiveBufferSize(manager, 1 << 20));
    }
}
