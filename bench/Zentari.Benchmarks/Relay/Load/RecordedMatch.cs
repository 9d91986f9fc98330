namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// What one game hands another in a normal match, as recorded on the wire: a headless host with
/// four bots and a headless <c>--autopilot</c> client over direct UDP on loopback, 19 s captured by
/// <c>ZENTARI_KEEP_PCAP=FILE bench/match/wire-figures.sh 20</c> and read by
/// <c>bench/match/game-packets.py FILE</c> (2027-01-03). A pass is a datagram that carried game
/// packets: an unreliable one, a reliable one or both (the library's acknowledgements and pings
/// stay between a peer and the relay and are not replayed). Through the relay each game packet
/// is one SendData of its size and delivery, and the packets of a pass leave together.
/// </summary>
internal sealed class RecordedMatch
{
    public static readonly RecordedMatch HostToClient = new(
        seconds: 19.0,
        unreliableOnly: 444,
        reliableOnly: 37,
        both: 34,
        unreliableSizes: [
            (3, 4), (11, 15), (13, 17), (14, 3), (16, 2), (18, 2), (20, 30), (23, 4), (24, 11), (27, 82), (30, 22), (33, 1), (34, 161),
            (36, 1), (37, 51), (41, 1), (42, 4), (43, 1), (45, 2), (47, 1), (48, 2), (50, 7), (51, 3), (52, 3), (53, 2), (54, 11), (55, 1),
            (57, 4), (58, 2), (65, 1), (66, 2), (68, 1), (69, 5), (72, 1), (76, 14), (79, 1), (85, 1), (106, 1), (113, 1),
        ],
        reliableSizes: [(11, 4), (13, 17), (15, 10), (26, 1), (35, 3), (39, 33), (48, 1), (76, 2)]);

    public static readonly RecordedMatch ClientToHost = new(
        seconds: 19.0,
        unreliableOnly: 349,
        reliableOnly: 49,
        both: 38,
        unreliableSizes: [(3, 16), (11, 34), (14, 9), (24, 216), (27, 68), (34, 1), (35, 15), (38, 7), (57, 7), (60, 1), (70, 12), (73, 1)],
        reliableSizes: [(7, 1), (43, 86)]);

    private readonly int[] unreliableSizes;
    private readonly int[] reliableSizes;
    private readonly int unreliableOnly;
    private readonly int reliableOnly;
    private readonly int passes;

    private RecordedMatch(double seconds, int unreliableOnly, int reliableOnly, int both, (int Size, int Count)[] unreliableSizes, (int Size, int Count)[] reliableSizes)
    {
        this.unreliableOnly = unreliableOnly;
        this.reliableOnly = reliableOnly;
        passes = unreliableOnly + reliableOnly + both;
        PassesPerSecond = passes / seconds;

        // One slot per recorded packet, so that a uniform pick follows the recorded distribution.
        this.unreliableSizes = Slots(unreliableSizes);
        this.reliableSizes = Slots(reliableSizes);
        PacketsPerSecond = (this.unreliableSizes.Length + this.reliableSizes.Length) / seconds;
        ReliableShare = this.reliableSizes.Length / (double)(this.unreliableSizes.Length + this.reliableSizes.Length);
        MeanSize = this.unreliableSizes.Concat(this.reliableSizes).Average();
    }

    /// <summary>Passes per second in this direction, to one peer.</summary>
    public double PassesPerSecond { get; }

    /// <summary>Game packets (SendData) per second in this direction, to one peer.</summary>
    public double PacketsPerSecond { get; }

    /// <summary>The share of the game packets that go reliably.</summary>
    public double ReliableShare { get; }

    public double MeanSize { get; }

    /// <summary>What one pass carries, in the recorded proportions.</summary>
    public (bool Unreliable, bool Reliable) PickPass(Random random)
    {
        var pick = random.Next(passes);
        return pick < unreliableOnly ? (true, false) : pick < unreliableOnly + reliableOnly ? (false, true) : (true, true);
    }

    public int PickSize(Random random, bool reliable)
    {
        var sizes = reliable ? reliableSizes : unreliableSizes;
        return sizes[random.Next(sizes.Length)];
    }

    /// <summary>The wait before the next pass: the mean gap of the rate, spread evenly by half of it either way, so that peers do not tick in step.</summary>
    public long PickGapTicks(Random random) => (long)((0.5 + random.NextDouble()) / PassesPerSecond * System.Diagnostics.Stopwatch.Frequency);

    private static int[] Slots((int Size, int Count)[] histogram) => histogram.SelectMany(entry => Enumerable.Repeat(entry.Size, entry.Count)).ToArray();
}
