using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class ConnectionSquattingTests
{
    [Fact]
    public async Task SocketsThatNeverAuthenticateFromOneAddressLeaveRoomForAPlayerFromAnother()
    {
        // A small relay makes the limits easy to reach: 32 places, 16 for peers not yet
        // authenticated. Its clock stands still, so no squatter times out during the test.
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.MaxConnections = 32;
            o.MaxPendingConnections = 16;
            o.MaxPendingConnectionsPerAddress = 4;
        }, new FakeTimeProvider());
        var squatters = new List<LoopbackUdpPeer>();
        try
        {
            // Forty is more than the total of 32 and the pool of 16, so without the cap of four
            // the squatters would fill the pool and shut the player out.
            for (var i = 0; i < 40; i++)
            {
                squatters.Add(new LoopbackUdpPeer("127.0.0.2", relay.Port));
            }

            var accepted = squatters.Count(s => s.WaitConnected());

            Assert.Equal(4, accepted);
            using var player = new LoopbackUdpPeer("127.0.0.3", relay.Port);
            Assert.True(player.WaitConnected());
            Assert.True(player.Authenticate(RelayFixture.Password));
            // 36 squatters are turned away, yet the log may hold no more than three lines about
            // it.
            Assert.InRange(relay.Logs.Count("waiting to authenticate"), 1, 3);
        }
        finally
        {
            foreach (var squatter in squatters)
            {
                squatter.Dispose();
            }
        }
    }

    [Fact]
    public async Task ThePendingPoolIsSmallerThanTheWholeSoAuthenticatedPlayersKeepTheirPlaces()
    {
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            // The cap per address equals the pool, so here the pool is the limit that bites.
            o.MaxConnections = 8;
            o.MaxPendingConnections = 3;
            o.MaxPendingConnectionsPerAddress = 3;
        }, new FakeTimeProvider());
        // These two are authenticated, so they count toward the total of 8 but not toward the pool
        // of 3.
        using var first = relay.Peer(Transport.Udp);
        using var second = relay.Peer(Transport.WebSocket);
        var squatters = Enumerable.Range(2, 5).Select(i => new LoopbackUdpPeer($"127.0.0.{i}", relay.Port)).ToList();
        try
        {
            Assert.Equal(3, squatters.Count(s => s.WaitConnected()));

            // The pool is full: nobody new gets in until a squatter times out, whatever its address.
            using var late = new LoopbackUdpPeer("127.0.0.9", relay.Port);
            // Only 5 of 8 places are taken, so the refusal comes from the full pool and not from
            // the total.
            Assert.False(late.WaitConnected());
            Assert.Equal(2 + 3, relay.Host.ConnectedPeers);
            first.Sync();
            second.Sync();
        }
        finally
        {
            foreach (var squatter in squatters)
            {
                squatter.Dispose();
            }
        }
    }

    [Fact]
    public async Task WebSocketUpgradesFromOneAddressAreHeldToTheSameCap()
    {
        await using var relay = await RelayFixture.StartAsync(o => o.MaxPendingConnectionsPerAddress = 3, new FakeTimeProvider());
        var sockets = new List<TcpClient>();
        try
        {
            var answers = new List<string>();
            for (var i = 0; i < 6; i++)
            {
                // Binding the local end sets the address the relay sees for this client.
                var socket = new TcpClient(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                sockets.Add(socket);
                answers.Add(await UpgradeAsync(socket, relay.Port));
            }

            // The accepted sockets stay open in the list and never authenticate, so they go on
            // holding their three places while the next three are answered with 503.
            Assert.Equal(["101", "101", "101", "503", "503", "503"], answers);
            using var player = relay.Peer(Transport.WebSocket);
            Assert.Empty(TestPeer.ReadRoomList(player.Sync()));
        }
        finally
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    /// <summary>
    /// A different limit decides in each row: the address cap of 2, the pool of 3, then the total
    /// of 2. Promoting one peer frees a pending place, so one more fits in the first two rows; in
    /// the third the promoted peer still counts toward the total, 2 of 2, and the next is refused.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 2, 2, true)]
    [InlineData(10, 3, 5, 3, true)]
    [InlineData(2, 5, 5, 2, false)]
    public void AdmissionHoldsTheTotalThePoolAndTheAddressCap(int total, int pool, int perAddress, int admittedFromOneAddress, bool oneMoreAfterAnAuthentication)
    {
        var admission = new ConnectionAdmission(new RelayServerOptions { MaxConnections = total, MaxPendingConnections = pool, MaxPendingConnectionsPerAddress = perAddress });
        var address = IPAddress.Parse("127.0.0.2");

        // TryReserve returns null when it admits, so the nulls are the admissions.
        var admitted = Enumerable.Range(0, 10).Count(_ => admission.TryReserve(address) is null);

        Assert.Equal(admittedFromOneAddress, admitted);
        admission.PromoteToAuthenticated(address);
        Assert.Equal(admitted - 1, admission.Pending);
        Assert.Equal(oneMoreAfterAnAuthentication, admission.TryReserve(address.MapToIPv6()) is null);
    }

    /// <summary>
    /// Sends a bare WebSocket handshake and returns the status code: "HTTP/1.1 101 ..." split at
    /// spaces gives "101" at index 1. The status line has to arrive with the first read. The socket
    /// is left open for the caller to own.
    /// </summary>
    private static async Task<string> UpgradeAsync(TcpClient socket, int port)
    {
        await socket.ConnectAsync(IPAddress.Loopback, port);
        var stream = socket.GetStream();
        var request = $"GET / HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var buffer = new byte[512];
        var count = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        return Encoding.ASCII.GetString(buffer, 0, count).Split(' ')[1];
    }
}
