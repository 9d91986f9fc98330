using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Zentari.Networking.Tests.Transports;

/// <summary>
/// A hosting direct server punches only where its own introducer says: an introduction from
/// anybody else, naming a third party's address, makes it send nothing there.
/// </summary>
public sealed class IntroducerFilterTests
{
    [Fact]
    public void OnlyTheRegisteredIntroducerMakesTheListeningServerPunch()
    {
        var transport = TransportObjects.Create<LiteNetTransport>("host");
        transport.Port = 0;
        transport.BindAddress = "127.0.0.1";
        transport.ServerStart();
        using var introducer = new Introducer();
        using var stranger = new Introducer();
        using var victim = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var victimEndPoint = (IPEndPoint)victim.Client.LocalEndPoint!;
        var server = new IPEndPoint(IPAddress.Loopback, transport.ServerPort);
        try
        {
            Assert.True(transport.ServerRegisterWithIntroducer(introducer.EndPoint, "h1.token"));

            // A stranger's introduction is dropped before the library reads it.
            stranger.Introduce(server, victimEndPoint);
            Assert.True(SpinWait.SpinUntil(() => transport.ServerIntroductionsRefused > 0, TimeSpan.FromSeconds(10)), "the stranger's introduction was not refused");
            var refused = transport.ServerIntroductionsRefused;

            // Dropped in front of the library, they made no punch; the introducer's own makes the
            // server punch the end point named (the introducers also write to the victim themselves).
            introducer.Introduce(server, victimEndPoint);
            var fromServer = 0;
            Assert.True(
                SpinWait.SpinUntil(
                    () =>
                    {
                        while (victim.Available > 0)
                        {
                            var from = new IPEndPoint(IPAddress.Any, 0);
                            victim.Receive(ref from);
                            fromServer += from.Port == server.Port ? 1 : 0;
                        }

                        return fromServer > 0;
                    },
                    TimeSpan.FromSeconds(10)),
                "the introducer's introduction made no punch");
            Assert.Equal(refused, transport.ServerIntroductionsRefused);
        }
        finally
        {
            transport.ServerStop();
        }
    }

    /// <summary>A socket that introduces a "host" to a "client" as a relay would.</summary>
    private sealed class Introducer : IDisposable
    {
        private readonly NetManager manager = new(new EventBasedNetListener()) { NatPunchEnabled = true, IPv6Enabled = false };

        public Introducer()
        {
            manager.NatPunchModule.Init(new EventBasedNatPunchListener());
            Assert.True(manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        }

        public IPEndPoint EndPoint => new(IPAddress.Loopback, manager.LocalPort);

        public void Introduce(IPEndPoint host, IPEndPoint client) => manager.NatPunchModule.NatIntroduce(host, host, client, client, "j1.token");

        public void Dispose() => manager.Stop();
    }
}
