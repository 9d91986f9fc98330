using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// One room of the load: a host and its members, each its own LiteNetLib peer on its own socket,
/// sending SendData at the recorded match's sizes and rates: the host to every member, every
/// member to the host. <see cref="Tick"/> is called by one ticker thread only.
/// </summary>
internal sealed class LoadRoom : IDisposable
{
    // Idle peers wake their library's update this often; sends wake it at once anyway.
    private const int IdleUpdateMilliseconds = 50;
    private readonly RawPeer host;
    private readonly RawPeer[] members;
    private readonly ushort[] memberIds;
    private readonly long[] nextSend;
    private readonly Random random;
    private readonly double reliableShare;
    private readonly byte[] packet = new byte[256];

    private LoadRoom(RawPeer host, RawPeer[] members, ushort[] memberIds, int seed, double reliableShare)
    {
        this.host = host;
        this.members = members;
        this.memberIds = memberIds;
        this.reliableShare = reliableShare;
        random = new Random(seed);

        // Streams 0..n-1 go from the host to member i, n..2n-1 from member i to the host.
        nextSend = new long[2 * members.Length];
        var now = Stopwatch.GetTimestamp();
        for (var i = 0; i < nextSend.Length; i++)
        {
            nextSend[i] = now + (long)(random.NextDouble() * Stopwatch.Frequency / RecordedMatch.ClientToHost.DatagramsPerSecond);
        }
    }

    /// <summary>Connects a host and <paramref name="memberCount"/> members from <paramref name="local"/> and seats them in a new room.</summary>
    public static LoadRoom Open(int port, IPAddress local, string password, int memberCount, int seed, double reliableShare, LoadMeter meter)
    {
        var peers = new List<RawPeer>();
        try
        {
            RawPeer Connect()
            {
                var peer = new RawPeer(password, IdleUpdateMilliseconds) { DataReceived = (_, data, _) => meter.Current?.CountReceived(data.Span) };
                peers.Add(peer);
                peer.Connect(port, local);
                return peer;
            }

            var host = Connect();
            var roomId = host.CreateRoom(memberCount + 1);
            var members = new RawPeer[memberCount];
            var ids = new ushort[memberCount];
            for (var i = 0; i < memberCount; i++)
            {
                members[i] = Connect();
                ids[i] = members[i].Join(roomId);
            }

            return new LoadRoom(host, members, ids, seed, reliableShare);
        }
        catch
        {
            foreach (var peer in peers)
            {
                peer.Dispose();
            }

            throw;
        }
    }

    /// <summary>Sends what is due by now; a late ticker sends once and moves on, as a stalled game would.</summary>
    public void Tick(long now, LoadWindow? window)
    {
        var count = members.Length;
        for (var stream = 0; stream < nextSend.Length; stream++)
        {
            if (now < nextSend[stream])
            {
                continue;
            }

            var fromHost = stream < count;
            var match = fromHost ? RecordedMatch.HostToClient : RecordedMatch.ClientToHost;
            var size = Math.Max(LoadWindow.StampSize, match.PickSize(random));
            var reliable = random.NextDouble() < reliableShare;
            var stamp = Stopwatch.GetTimestamp();
            LoadWindow.Stamp(packet, stamp, reliable);
            var method = reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
            if (fromHost)
            {
                host.SendData(packet.AsSpan(0, size), memberIds[stream], method);
            }
            else
            {
                members[stream - count].SendData(packet.AsSpan(0, size), null, method);
            }

            window?.CountSent(stamp, reliable);
            nextSend[stream] = Math.Max(nextSend[stream], now - Stopwatch.Frequency / 10) + (long)(match.PickGap(random).TotalSeconds * Stopwatch.Frequency);
        }
    }

    public void Dispose()
    {
        foreach (var member in members)
        {
            member.Dispose();
        }

        host.Dispose();
    }
}
