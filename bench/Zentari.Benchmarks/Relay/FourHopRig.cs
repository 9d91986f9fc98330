using System.Buffers.Binary;
using System.Diagnostics;

namespace Zentari.Benchmarks.Relay;

/// <summary>
/// A four-hop path: one host and several members around a middle (the relay, or the plain
/// forwarder it is measured against) on loopback; each member keeps its share of the window in
/// flight as 100-byte SendData, and the host sends every packet straight back to the member it
/// came from. The rig owns the middle and disposes it.
/// </summary>
internal sealed class FourHopRig : IEchoRig
{
    private readonly IForwardingMiddle _middle;
    private readonly RawPeer _host;
    private readonly RawPeer[] _members;
    private readonly EchoWindow _flow = new();

    // Each packet carries its member's index, a sequence number and bytes derived from both, so
    // that an echo that is lost can be told from one that comes back twice, late or damaged.
    private readonly long[] _sentSequence;
    private readonly long[] _echoedSequence;
    private long _damaged;
    private long _late;

    // Packets given up as lost by a stop, by member and sequence, so that a late echo is told from a duplicate.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(int Member, long Sequence), byte> _givenUp = new();

    public FourHopRig(int members, IForwardingMiddle middle)
    {
        _middle = middle;
        _host = new RawPeer(InProcessRelay.Password) { DataReceived = (host, packet, sender) => host.SendData(packet.Span, sender) };
        _host.Connect(middle.Port);
        var roomId = _host.CreateRoom(members + 1);
        _members = new RawPeer[members];
        _sentSequence = new long[members];
        _echoedSequence = new long[members];
        for (var i = 0; i < members; i++)
        {
            var index = i;
            _members[i] = new RawPeer(InProcessRelay.Password) { DataReceived = (member, packet, _) => OnEcho(member, index, packet.Span) };
            _members[i].Connect(middle.Port);
            _members[i].Join(roomId);
        }
    }

    public string Name => $"{_middle.Name}, 1 host + {_members.Length} members";

    public void Start(LatencyRecorder latency, int windowPerMember)
    {
        _flow.Begin(latency);
        for (var index = 0; index < _members.Length; index++)
        {
            for (var i = 0; i < windowPerMember; i++)
            {
                _flow.Sent();
                SendNext(index);
            }
        }
    }

    public long Stop()
    {
        var lost = _flow.End();
        if (lost > 0)
        {
            for (var i = 0; i < _members.Length; i++)
            {
                var missing = Interlocked.Read(ref _sentSequence[i]) - Volatile.Read(ref _echoedSequence[i]);
                if (missing > 0)
                {
                    for (var sequence = Volatile.Read(ref _echoedSequence[i]); sequence < Interlocked.Read(ref _sentSequence[i]); sequence++)
                    {
                        _givenUp.TryAdd((i, sequence), 0);
                    }

                    Console.WriteLine($"{_middle.Name}: member {i} is missing the echoes of its packets {Volatile.Read(ref _echoedSequence[i])} to {Interlocked.Read(ref _sentSequence[i]) - 1}");
                }
            }
        }

        // A lost packet leaves the next one early; count from what was sent for the next run.
        for (var i = 0; i < _members.Length; i++)
        {
            Volatile.Write(ref _echoedSequence[i], Interlocked.Read(ref _sentSequence[i]));
        }

        var damaged = Interlocked.Exchange(ref _damaged, 0);
        if (damaged > 0)
        {
            Console.WriteLine($"{_middle.Name}: {damaged} echoes came back out of order, twice or damaged");
        }

        var late = Interlocked.Exchange(ref _late, 0);
        if (late > 0)
        {
            Console.WriteLine($"{_middle.Name}: {late} echoes counted as lost before came back late");
        }

        return lost;
    }

    public void Dispose()
    {
        foreach (var member in _members)
        {
            member.Dispose();
        }

        _host.Dispose();
        _middle.Dispose();
    }

    private static void Fill(Span<byte> body, int index, long sequence)
    {
        for (var i = 0; i < body.Length; i++)
        {
            body[i] = (byte)(sequence + (index * 31) + i);
        }
    }

    private void SendNext(int index)
    {
        Span<byte> packet = stackalloc byte[100];
        var sequence = Interlocked.Increment(ref _sentSequence[index]) - 1;
        BinaryPrimitives.WriteInt64LittleEndian(packet, Stopwatch.GetTimestamp());
        BinaryPrimitives.WriteInt32LittleEndian(packet[8..], index);
        BinaryPrimitives.WriteInt64LittleEndian(packet[12..], sequence);
        Fill(packet[20..], index, sequence);
        _members[index].SendData(packet, null);
    }

    // Runs on the member's network thread, one echo at a time.
    private void OnEcho(RawPeer member, int index, ReadOnlySpan<byte> packet)
    {
        if (packet.Length != 100)
        {
            Interlocked.Increment(ref _damaged);
            return;
        }

        var expected = Volatile.Read(ref _echoedSequence[index]);
        var sequence = BinaryPrimitives.ReadInt64LittleEndian(packet[12..]);
        if (_givenUp.TryRemove((index, sequence), out _))
        {
            // The echo of a packet given up as lost by an earlier stop: it was late, not lost,
            // and its place in the window was already forgotten.
            Interlocked.Increment(ref _late);
            return;
        }

        Span<byte> body = stackalloc byte[80];
        Fill(body, index, sequence);
        if (sequence != expected || BinaryPrimitives.ReadInt32LittleEndian(packet[8..]) != index || !packet[20..].SequenceEqual(body))
        {
            Interlocked.Increment(ref _damaged);
        }

        Volatile.Write(ref _echoedSequence[index], Math.Max(expected, sequence + 1));
        if (_flow.Echoed(BinaryPrimitives.ReadInt64LittleEndian(packet)))
        {
            SendNext(index);
        }
    }
}
