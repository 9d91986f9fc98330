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
    private readonly IForwardingMiddle middle;
    private readonly RawPeer host;
    private readonly RawPeer[] members;
    private readonly EchoWindow flow = new();

    // Each packet carries its member's index, a sequence number and bytes derived from both, so
    // that an echo that is lost can be told from one that comes back twice, late or damaged.
    private readonly long[] sentSequence;
    private readonly long[] echoedSequence;
    private long damaged;
    private long late;

    // Packets given up as lost by a stop, by member and sequence, so that a late echo is told from a duplicate.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(int Member, long Sequence), byte> givenUp = new();

    public FourHopRig(int members, IForwardingMiddle middle)
    {
        this.middle = middle;
        this.host = new RawPeer(InProcessRelay.Password) { DataReceived = (host, packet, sender) => host.SendData(packet.Span, sender) };
        this.host.Connect(middle.Port);
        var roomId = this.host.CreateRoom(members + 1);
        this.members = new RawPeer[members];
        sentSequence = new long[members];
        echoedSequence = new long[members];
        for (var i = 0; i < members; i++)
        {
            var index = i;
            this.members[i] = new RawPeer(InProcessRelay.Password) { DataReceived = (member, packet, _) => OnEcho(member, index, packet.Span) };
            this.members[i].Connect(middle.Port);
            this.members[i].Join(roomId);
        }
    }

    public string Name => $"{middle.Name}, 1 host + {members.Length} members";

    public void Start(LatencyRecorder latency, int windowPerMember)
    {
        flow.Begin(latency);
        for (var index = 0; index < members.Length; index++)
        {
            for (var i = 0; i < windowPerMember; i++)
            {
                flow.Sent();
                SendNext(index);
            }
        }
    }

    public long Stop()
    {
        var lost = flow.End();
        if (lost > 0)
        {
            for (var i = 0; i < members.Length; i++)
            {
                var missing = Interlocked.Read(ref sentSequence[i]) - Volatile.Read(ref echoedSequence[i]);
                if (missing > 0)
                {
                    for (var sequence = Volatile.Read(ref echoedSequence[i]); sequence < Interlocked.Read(ref sentSequence[i]); sequence++)
                    {
                        givenUp.TryAdd((i, sequence), 0);
                    }

                    Console.WriteLine($"{middle.Name}: member {i} is missing the echoes of its packets {Volatile.Read(ref echoedSequence[i])} to {Interlocked.Read(ref sentSequence[i]) - 1}");
                }
            }
        }

        // A lost packet leaves the next one early; count from what was sent for the next run.
        for (var i = 0; i < members.Length; i++)
        {
            Volatile.Write(ref echoedSequence[i], Interlocked.Read(ref sentSequence[i]));
        }

        var damaged = Interlocked.Exchange(ref this.damaged, 0);
        if (damaged > 0)
        {
            Console.WriteLine($"{middle.Name}: {damaged} echoes came back out of order, twice or damaged");
        }

        var late = Interlocked.Exchange(ref this.late, 0);
        if (late > 0)
        {
            Console.WriteLine($"{middle.Name}: {late} echoes counted as lost before came back late");
        }

        return lost;
    }

    public void Dispose()
    {
        foreach (var member in members)
        {
            member.Dispose();
        }

        host.Dispose();
        middle.Dispose();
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
        var sequence = Interlocked.Increment(ref sentSequence[index]) - 1;
        BinaryPrimitives.WriteInt64LittleEndian(packet, Stopwatch.GetTimestamp());
        BinaryPrimitives.WriteInt32LittleEndian(packet[8..], index);
        BinaryPrimitives.WriteInt64LittleEndian(packet[12..], sequence);
        Fill(packet[20..], index, sequence);
        members[index].SendData(packet, null);
    }

    // Runs on the member's network thread, one echo at a time.
    private void OnEcho(RawPeer member, int index, ReadOnlySpan<byte> packet)
    {
        if (packet.Length != 100)
        {
            Interlocked.Increment(ref damaged);
            return;
        }

        var expected = Volatile.Read(ref echoedSequence[index]);
        var sequence = BinaryPrimitives.ReadInt64LittleEndian(packet[12..]);
        if (givenUp.TryRemove((index, sequence), out _))
        {
            // The echo of a packet given up as lost by an earlier stop: it was late, not lost,
            // and its place in the window was already forgotten.
            Interlocked.Increment(ref late);
            return;
        }

        Span<byte> body = stackalloc byte[80];
        Fill(body, index, sequence);
        if (sequence != expected || BinaryPrimitives.ReadInt32LittleEndian(packet[8..]) != index || !packet[20..].SequenceEqual(body))
        {
            Interlocked.Increment(ref damaged);
        }

        Volatile.Write(ref echoedSequence[index], Math.Max(expected, sequence + 1));
        if (flow.Echoed(BinaryPrimitives.ReadInt64LittleEndian(packet)))
        {
            SendNext(index);
        }
    }
}
