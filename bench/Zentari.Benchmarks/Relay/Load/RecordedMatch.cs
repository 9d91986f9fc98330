namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// What one game sends another in a normal match, as recorded on the wire: a headless host with
/// four bots and a headless <c>--autopilot</c> client over direct UDP on loopback, 20 s captured by
/// <c>ZENTARI_KEEP_PCAP=FILE bench/match/wire-figures.sh 20</c> (2027-01-03, after the match timer,
/// one-datagram-per-pass and short-pose changes). Each entry is a UDP payload size in bytes and
/// how many datagrams of that size the capture held; the rates are the script's per-second figures.
/// Through the relay each datagram becomes one SendData carrying a packet of that size.
/// </summary>
internal sealed class RecordedMatch
{
    public static readonly RecordedMatch HostToClient = new(32.5, [
        (3, 18), (11, 18), (12, 12), (13, 102), (14, 18), (15, 4), (17, 8), (19, 16), (21, 55), (22, 1), (24, 10), (25, 11),
        (26, 2), (28, 90), (30, 1), (31, 34), (32, 1), (35, 97), (36, 1), (37, 2), (38, 32), (39, 2), (41, 1), (43, 14),
        (44, 2), (46, 7), (48, 9), (49, 2), (50, 1), (51, 3), (52, 9), (53, 7), (55, 5), (56, 1), (58, 3), (59, 8), (60, 1),
        (62, 2), (65, 1), (69, 1), (70, 4), (71, 1), (72, 1), (73, 1), (75, 1), (76, 1), (77, 12), (79, 2), (80, 2), (81, 1),
        (83, 4), (86, 2), (96, 1), (106, 1), (107, 2), (120, 1),
    ]);

    public static readonly RecordedMatch ClientToHost = new(30.1, [
        (3, 18), (4, 1), (11, 18), (12, 39), (13, 85), (15, 8), (23, 1), (25, 207), (28, 86), (36, 19), (39, 5), (47, 56),
        (56, 6), (58, 4), (64, 4), (71, 7), (77, 23), (80, 11), (88, 1), (91, 2),
    ]);

    private readonly int[] sizes;

    private RecordedMatch(double datagramsPerSecond, (int Size, int Count)[] histogram)
    {
        DatagramsPerSecond = datagramsPerSecond;

        // One slot per recorded datagram, so that a uniform pick follows the recorded distribution.
        sizes = histogram.SelectMany(entry => Enumerable.Repeat(entry.Size, entry.Count)).ToArray();
        MeanSize = sizes.Average();
    }

    /// <summary>Datagrams per second in this direction, to one peer.</summary>
    public double DatagramsPerSecond { get; }

    public double MeanSize { get; }

    public int PickSize(Random random) => sizes[random.Next(sizes.Length)];

    /// <summary>The wait before the next datagram: the mean gap of the rate, spread evenly by half of it either way, so that peers do not tick in step.</summary>
    public TimeSpan PickGap(Random random) => TimeSpan.FromSeconds((0.5 + random.NextDouble()) / DatagramsPerSecond);
}
