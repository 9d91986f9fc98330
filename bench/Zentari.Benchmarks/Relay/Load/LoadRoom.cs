using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// One room of the load: a host and its members, each its own LiteNetLib peer on its own socket,
/// sending SendData at the recorded match's sizes and rates (<see cref="RoomTraffic"/>). A probe
/// room's peers have their own threads and read each datagram as it arrives, so their latencies
/// are the relay's; a bulk room's peers are manual, sent and polled by the thread that owns the
/// room, which knows an arrival's latency only between two polls. <see cref="Send"/> and
/// <see cref="Poll"/> are called by that one thread only.
/// </summary>
internal sealed class LoadRoom : IDisposable
{
    // Idle probe peers wake their library's update this often; sends wake it at once anyway.
    private const int IdleUpdateMilliseconds = 50;
    private readonly RawPeer[] peers;
    private readonly RoomTraffic traffic;
    private readonly PollTimes poll;

    private LoadRoom(RawPeer[] peers, RoomTraffic traffic, PollTimes poll)
    {
        this.peers = peers;
        this.traffic = traffic;
        this.poll = poll;
    }

    /// <summary>When the ticker polls a manual room next.</summary>
    public long NextPoll { get; set; }

    /// <summary>Whether the room's peers are manual (a bulk room).</summary>
    public bool Manual { get; private init; }

    /// <summary>Connects a host and <paramref name="memberCount"/> members from <paramref name="local"/> and seats them in a new room.</summary>
    public static LoadRoom Open(int port, IPAddress local, string password, int memberCount, int seed, LoadMeter meter, bool manual)
    {
        var poll = new PollTimes();
        var peers = new List<RawPeer>();
        try
        {
            RawPeer Connect()
            {
                var peer = new RawPeer(password, IdleUpdateMilliseconds, manual)
                {
                    DataReceived = manual
                        ? (_, data, _) => poll.Window?.CountPolled(data.Span, poll.Previous, Stopwatch.GetTimestamp())
                        : (_, data, _) => meter.Current?.CountReceived(data.Span, Stopwatch.GetTimestamp()),
                };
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

            return new LoadRoom([.. peers], new RoomTraffic(host, members, ids, seed), poll) { Manual = manual };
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

    /// <summary>Sends the passes due by <paramref name="now"/>.</summary>
    public void Send(long now, LoadWindow? window) => traffic.Send(now, window);

    /// <summary>The room's peers with their sockets, for asking the system which hold datagrams.</summary>
    public IEnumerable<(Socket Socket, RawPeer Peer)> Sockets =>
        peers.Select(p => (p.ReceiveSocket, p)).Where(s => s.ReceiveSocket is not null).Select(s => (s.ReceiveSocket!, s.p));

    /// <summary>
    /// Reads what reached a manual room's peers and sends their acknowledgements and pings.
    /// <paramref name="since"/> is when they were last seen to hold nothing (the last poll by default).
    /// </summary>
    public void Poll(long now, LoadWindow? window, long? since = null)
    {
        poll.Window = window;
        poll.Previous = since ?? poll.Previous;
        foreach (var peer in peers)
        {
            peer.Pump();
        }

        poll.Previous = now;
    }

    /// <summary>Reads what reached one of the room's peers, which held nothing at <paramref name="since"/>.</summary>
    public void Poll(RawPeer peer, LoadWindow? window, long since)
    {
        var previous = poll.Previous;
        poll.Window = window;
        poll.Previous = since;
        peer.Pump();
        poll.Previous = previous;
    }

    public void Dispose()
    {
        foreach (var peer in peers)
        {
            peer.Dispose();
        }
    }

    /// <summary>When a manual room was last polled and the window it counts in, for its peers' handlers.</summary>
    private sealed class PollTimes
    {
        public long Previous { get; set; } = Stopwatch.GetTimestamp();

        public LoadWindow? Window { get; set; }
    }
}
