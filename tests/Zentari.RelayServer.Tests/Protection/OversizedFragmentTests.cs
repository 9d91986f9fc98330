using System.Buffers.Binary;
using System.Net;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class OversizedFragmentTests
{
    [Fact]
    public async Task PeersSendingHugeMessagesBeforeAuthenticatingAreCutOffAtTheFirstFragment()
    {
        await using var relay = await RelayFixture.StartAsync();
        using var host = relay.Peer(Transport.Udp);
        using var member = relay.Peer(Transport.WebSocket);
        var memberId = member.Join(host.CreateRoom());
        var attackers = Enumerable.Range(2, 4).Select(i => new LoopbackUdpPeer($"127.0.0.{i}", relay.Port)).ToList();
        try
        {
            var huge = new byte[8 * 1024 * 1024];
            BinaryPrimitives.WriteUInt16LittleEndian(huge, (ushort)OpCodes.AuthenticationResponse);
            foreach (var attacker in attackers)
            {
                Assert.True(attacker.WaitConnected());
                attacker.SendEncoded(huge);
            }

            Assert.All(attackers, a => Assert.True(a.WaitDisconnected(TimeSpan.FromSeconds(10)), "an attacker stayed connected"));
            Assert.InRange(relay.Logs.Count("more fragments than the limit of 1200 bytes needs"), 1, 4);

            // The room goes on.
            member.Send(OpCodes.SendData, RelayData.Fields([7]));
            Assert.Equal(memberId, host.Expect(OpCodes.GetData).Read(r => { r.ReadInt32(); r.ReadBytes(); return r.ReadUInt16(); }));
        }
        finally
        {
            foreach (var attacker in attackers)
            {
                attacker.Dispose();
            }
        }
    }

    [Fact]
    public async Task AMessageAtTheSizeLimitStillArrivesInFragments()
    {
        await using var relay = await RelayFixture.StartAsync(o => o.MaxMessageBytes = 3000);
        using var host = relay.Peer(Transport.Udp);
        using var member = relay.Peer(Transport.Udp);
        var memberId = member.Join(host.CreateRoom());
        var packet = Enumerable.Range(0, 2980).Select(i => (byte)i).ToArray();

        member.Send(OpCodes.SendData, RelayData.Fields(packet));

        var (bytes, sender) = host.Expect(OpCodes.GetData).Read(r => { r.ReadInt32(); return (r.ReadBytes(), r.ReadUInt16()); });
        Assert.Equal(packet, bytes);
        Assert.Equal(memberId, sender);
    }

    /// <summary>
    /// The flag tells whether a guard that allows two fragments lets the datagram pass. The
    /// declared total decides, not the part: part 1 of 2 passes, part 0 of 3 does not. The
    /// seven-byte fragment ends before its total at offset 8, so there is nothing to judge.
    /// </summary>
    public static TheoryData<string, byte[], bool> Datagrams => new()
    {
        { "an unreliable packet", [0, 1, 2, 3], true },
        { "a reliable packet that is no fragment", [1, 5, 0, 2, 9, 9, 9, 9, 9, 9, 9], true },
        { "the second of two fragments", Fragment(part: 1, total: 2), true },
        { "a fragment of three", Fragment(part: 0, total: 3), false },
        { "a fragment of 65535", Fragment(part: 0, total: 65535), false },
        { "a fragment too short to read", [0x81, 0, 0, 2, 1, 0, 0], true },
        { "a merged datagram of small packets", Merged([0, 7], [1, 5, 0, 2, 9]), true },
        { "a merged datagram hiding a fragment of three", Merged([0, 7], Fragment(part: 0, total: 3)), false },
        { "a merged datagram inside another", Merged(Merged([0, 7])), false },
        { "a merged datagram cut short", [13, 50, 0, 1, 2], true },
    };

    [Theory]
    [MemberData(nameof(Datagrams))]
    public void TheGuardRefusesOnlyFragmentsBeyondTheLimit(string what, byte[] datagram, bool passes)
    {
        var refusedFrom = new List<IPEndPoint>();
        var guard = new FragmentGuard(maxFragments: 2, refusedFrom.Add);
        var endPoint = new IPEndPoint(IPAddress.Loopback, 5000);
        var data = datagram.ToArray();
        var length = data.Length;

        guard.ProcessInboundPacket(ref endPoint, ref data, ref length);

        // A refusal shows as a length of zero and one call of the callback.
        Assert.Equal(passes ? datagram.Length : 0, length);
        Assert.Equal(passes ? 0 : 1, refusedFrom.Count);
    }

    /// <summary>
    /// The count is bytes divided by 1014, rounded up: 32768 bytes fill 32 fragments (32448 bytes)
    /// and leave 320 for a 33rd.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1014, 1)]
    [InlineData(1015, 2)]
    [InlineData(1200, 2)]
    [InlineData(32 * 1024, 33)]
    public void FragmentsAreCountedAtTheSmallestDatagramSize(int bytes, int fragments)
        => Assert.Equal(fragments, FragmentGuard.FragmentsFor(bytes));

    /// <summary>
    /// The top bit of 0x81 marks a fragment. The sequence number in bytes 1 and 2 stays zero, byte
    /// 3 is the channel, then come fragment id, part and total as little-endian pairs, and ten
    /// bytes of payload.
    /// </summary>
    private static byte[] Fragment(ushort part, ushort total)
    {
        var packet = new byte[20];
        packet[0] = 0x81;
        packet[3] = 2;
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(6), part);
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(8), total);
        return packet;
    }

    /// <summary>
    /// Puts a two-byte length, low byte first, before each packet: [0, 7] alone becomes 13, 2, 0,
    /// 0, 7.
    /// </summary>
    private static byte[] Merged(params byte[][] packets)
    {
        var merged = new List<byte> { 13 };
        foreach (var packet in packets)
        {
            merged.Add((byte)packet.Length);
            merged.Add((byte)(packet.Length >> 8));
            merged.AddRange(packet);
        }

        return [.. merged];
    }
}
