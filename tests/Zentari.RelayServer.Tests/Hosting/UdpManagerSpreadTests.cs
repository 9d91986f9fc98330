/*
 * Runs relays with one or several UDP managers and checks that peers cannot tell which manager
 * they reached: data, seats, member ids and the closing of rooms must come out the same. Tests
 * that depend on a real spread first check that more than one manager has peers, since otherwise
 * they would pass without crossing managers. The remaining tests cover the receive buffer setting
 * and the refusal of a port already in use.
 */
using System.Net;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Hosting;

/// <summary>
/// The relay's UDP peers spread over several managers sharing one port: every peer here has its
/// own socket, so its own source port, and the kernel spreads them over the managers' sockets.
/// </summary>
public sealed class UdpManagerSpreadTests
{
    private const int Managers = 4;
    private const int Members = 8;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(SendMode.Reliable)]
    [InlineData(SendMode.Unreliable)]
    public async Task AHostAndMembersOnOtherManagersExchangeDataBothWays(SendMode mode)
    {
        await using var relay = await RelayFixture.StartAsync(o => o.UdpManagers = Managers);
        using var host = relay.Peer(Transport.Udp);
        // The host takes a seat too, so eight members need a room for nine.
        var roomId = host.CreateRoom(maxPlayers: Members + 1);
        // ToList creates the peers once; a lazy sequence would open new connections each time it
        // was enumerated.
        var members = Enumerable.Range(0, Members).Select(_ => relay.Peer(Transport.Udp)).ToList();
        try
        {
            // The ids keep the order of the members, so ids[i] belongs to members[i] in the sends
            // and checks below.
            var ids = members.Select(m => m.Join(roomId)).ToList();
            var spread = relay.Host.UdpPeersPerManager;
            Assert.Equal(Managers, spread.Length);
            Assert.Equal(Members + 1, spread.Sum());

            // With nine peers on four sockets, all on one is about one run in 65,000.
            Assert.True(spread.Count(n => n > 0) > 1, $"every peer landed on one manager: {string.Join(", ", spread)}");

            for (var i = 0; i < Members; i++)
            {
                // Each message has its own payload, so a mix-up shows: member 3 sends 03 and
                // should receive 103, which is 67 in hex.
                members[i].Send(OpCodes.SendData, RelayData.Fields([(byte)i]), mode);
                host.Send(OpCodes.SendData, RelayData.Fields([(byte)(100 + i)], ids[i]), mode);
            }

            // Unreliable data is not repeated, but loopback at this rate does not lose it.
            var fromMembers = new Dictionary<ushort, string>();
            // Messages from different members may arrive in any order, so they are collected by
            // sender. Add throws if one sender turns up twice, which also catches a duplicate
            // delivery.
            for (var i = 0; i < Members; i++)
            {
                var data = host.Expect(OpCodes.GetData);
                Assert.Equal(mode, data.Mode);
                // The fields must be read in the order they were written: an integer skipped here,
                // then the payload, then the sender's id.
                var (bytes, sender) = data.Read(r => { r.ReadInt32(); return (Convert.ToHexString(r.ReadBytes()), r.ReadUInt16()); });
                fromMembers.Add(sender, bytes);
            }

            // Both sides are sorted by id, because neither the arrival order nor the dictionary's
            // order is fixed.
            Assert.Equal(ids.Select((id, i) => (id, ((byte)i).ToString("X2"))).OrderBy(p => p.id), fromMembers.Select(p => (p.Key, p.Value)).OrderBy(p => p.Key));
            for (var i = 0; i < Members; i++)
            {
                var data = members[i].Expect(OpCodes.GetData);
                Assert.Equal(((byte)(100 + i)).ToString("X2"), data.Read(r => { r.ReadInt32(); return Convert.ToHexString(r.ReadBytes()); }));
            }
        }
        finally
        {
            members.ForEach(m => m.Dispose());
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(Managers)]
    public async Task ARelayOnIPv6LoopbackCarriesDataBothWays(int managers)
    {
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.BindAddress = "::1";
            o.UdpManagers = managers;
        });
        // The peers are built directly here so that they can be given the IPv6 loopback address
        // the relay is bound to.
        using var host = TestPeer.Authenticated(Transport.Udp, relay.Port, RelayFixture.Password, IPAddress.IPv6Loopback);
        using var member = TestPeer.Authenticated(Transport.Udp, relay.Port, RelayFixture.Password, IPAddress.IPv6Loopback);
        var memberId = member.Join(host.CreateRoom());

        member.Send(OpCodes.SendData, RelayData.Fields([1, 2]), SendMode.Unreliable);
        Assert.Equal(("0102", memberId), host.Expect(OpCodes.GetData).Read(r => { r.ReadInt32(); return (Convert.ToHexString(r.ReadBytes()), r.ReadUInt16()); }));
        host.Send(OpCodes.SendData, RelayData.Fields([3], memberId));
        Assert.Equal("03", member.Expect(OpCodes.GetData).Read(r => { r.ReadInt32(); return Convert.ToHexString(r.ReadBytes()); }));
    }

    [Fact]
    public async Task RoomBookkeepingHoldsAcrossManagers()
    {
        await using var relay = await RelayFixture.StartAsync(o => o.UdpManagers = Managers);
        using var host = relay.Peer(Transport.Udp);
        var roomId = host.CreateRoom(maxPlayers: 3);
        var members = Enumerable.Range(0, Members).Select(_ => relay.Peer(Transport.Udp)).ToList();
        try
        {
            // The joins below do not wait for replies, so every peer has to be connected first;
            // the spread would otherwise be judged on part of them.
            Waiting.Until(() => relay.Host.ConnectedPeers == Members + 1, Limit, "every peer connected", () => $"{relay.Host.ConnectedPeers} peers");
            Assert.True(relay.Host.UdpPeersPerManager.Count(n => n > 0) > 1, $"every peer landed on one manager: {string.Join(", ", relay.Host.UdpPeersPerManager)}");

            // The room holds the host and two members, whichever manager each joiner reached: the
            // seats are counted in one place.
            foreach (var member in members)
            {
                // All eight requests go out before any reply is read, so the joiners really
                // compete for the two free seats.
                member.SendJoin(roomId);
            }

            // Each member waits for either answer, ServerJoined for a seat or ServerLeft for a
            // refusal, and only the seated are kept. Inbox is merely looked at, which leaves the
            // ServerJoined message for Expect to read the id from.
            var seated = members.Where(m => m.PumpUntil(() => m.Inbox.Any(x => x.Tag is (ushort)OpCodes.ServerJoined or (ushort)OpCodes.ServerLeft), Limit) && m.Inbox.Any(x => x.Tag == (ushort)OpCodes.ServerJoined)).ToList();
            Assert.Equal(2, seated.Count);
            var ids = seated.Select(m => m.Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16())).ToList();
            Assert.Equal(2, ids.Distinct().Count());
            // The host hears of both joiners in whichever order they were seated, so the ids are
            // compared sorted.
            Assert.Equal(ids.Order(), new[] { host.Expect(OpCodes.ServerJoined), host.Expect(OpCodes.ServerJoined) }.Select(m => m.Read(r => r.ReadUInt16())).Order());

            // A seated member leaving tells the host and makes room for a joiner from any manager.
            seated[0].Dispose();
            // Waiting for the host's notice makes sure the seat has been given up before the late
            // member asks for it.
            Assert.Equal(ids[0], host.Expect(OpCodes.PlayerDisconnected).Read(r => r.ReadUInt16()));
            var late = members.First(m => !seated.Contains(m));
            // The late member still holds the ServerLeft of its refused join. Left in place, it
            // could satisfy the wait for ServerLeft at the end, even if the room had never closed
            // for this member.
            late.Clear();
            var lateId = late.Join(roomId);
            // The id of the member who left may be given out again; only the id of the one still
            // seated must differ.
            Assert.DoesNotContain(lateId, ids.Skip(1));

            // The host leaving closes the room for its members on every manager.
            host.Send(OpCodes.LeaveRoom);
            seated[1].Expect(OpCodes.ServerLeft);
            late.Expect(OpCodes.ServerLeft);
            Waiting.Until(() => relay.Host.OpenRooms == 0, Limit, "the room closed", () => $"{relay.Host.OpenRooms} rooms");
        }
        finally
        {
            members.ForEach(m => m.Dispose());
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(Managers)]
    public async Task EverySocketGetsTheReceiveBufferOfTheSettingsUpToTheSystemsLimit(int managers)
    {
        // Linux caps a request at net.core.rmem_max and reports twice what it keeps.
        const int Wanted = 4 << 20;
        var limit = File.Exists("/proc/sys/net/core/rmem_max") ? int.Parse(File.ReadAllText("/proc/sys/net/core/rmem_max").Trim(), System.Globalization.CultureInfo.InvariantCulture) : Wanted;
        // The request is kept to what the system grants: a limit of 212,992 asks for just that,
        // and one above 4 MiB asks for 4,194,304. The floor of 65,536 is the smallest size the
        // settings accept apart from 0.
        var asked = Math.Max(65536, Math.Min(Wanted, limit));
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.UdpManagers = managers;
            o.UdpReceiveBufferBytes = asked;
        });

        // The reported size may be larger than the request, as Linux doubles it, so only the lower
        // bound is checked.
        Assert.True(relay.Host.UdpReceiveBufferBytes >= asked, $"asked for {asked} bytes, the smallest socket reports {relay.Host.UdpReceiveBufferBytes}");
    }

    /// <summary>
    /// Zero is valid and leaves the library's own buffer in place; any other size has to reach
    /// 65,536, so 65,535 and -1 are both turned down.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(65536, true)]
    [InlineData(65535, false)]
    [InlineData(-1, false)]
    public void TheReceiveBufferSettingIsTheLibrarysOrAtLeast64KiB(int bytes, bool usable)
    {
        var options = new RelayServerOptions { Password = "pw", UdpReceiveBufferBytes = bytes };

        Assert.Equal(usable, !options.Validate().Any(p => p.Contains("receive buffer", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task ARelayLeftWithTheLibrarysBufferSaysNothingOfIt()
    {
        await using var relay = await RelayFixture.StartAsync(o => o.UdpReceiveBufferBytes = 0);

        // Null, and not 0, tells that no size was asked for.
        Assert.Null(relay.Host.UdpReceiveBufferBytes);
    }

    [Fact]
    public async Task ASpreadRelayRefusesAPortThatIsTaken()
    {
        // Managers of one relay share a port on purpose, so the second relay has to tell sockets
        // of another relay from its own.
        await using var first = await RelayFixture.StartAsync(o => o.UdpManagers = 2);

        // A second relay sharing the port would take part of the first one's peers.
        var error = await Assert.ThrowsAsync<IOException>(() => RelayFixture.StartAsync(o =>
        {
            o.UdpManagers = 2;
            o.Port = first.Port;
        }));
        // The relay also listens for TCP on the same port number, so the text pins the refusal to
        // the UDP side.
        Assert.Contains("UDP port", error.Message, StringComparison.Ordinal);
    }
}
