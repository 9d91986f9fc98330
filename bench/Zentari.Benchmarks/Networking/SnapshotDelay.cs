using System.Diagnostics;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// How long a change made on the host takes to show on a client: the host stamps each value of
/// a probe field (a counter that moves on every frame) with its frame and the time that frame
/// ended, when the change set left for the transport; each client, after its own frame, looks up
/// the value it now holds. Frames count host frames between the two; zero means the client had
/// the change in the same round of frames.
/// </summary>
internal sealed class SnapshotDelay(int period)
{
    private readonly long[] stampFrame = new long[period];
    private readonly long[] stampTime = new long[period];
    private readonly List<double> frames = [];
    private readonly List<double> milliseconds = [];
    private long hostFrame;

    public int Samples => frames.Count;

    /// <summary>Whether deliveries are kept; off during warm-up frames.</summary>
    public bool Recording { get; set; } = true;

    /// <summary>The host has finished a frame in which the probe took <paramref name="value"/>.</summary>
    public void HostFrame(int value)
    {
        hostFrame++;
        stampFrame[value] = hostFrame;
        stampTime[value] = Stopwatch.GetTimestamp();
    }

    /// <summary>A client has finished a frame and now holds <paramref name="value"/> for the first time.</summary>
    public void ClientSaw(int value)
    {
        if (!Recording || stampFrame[value] == 0)
        {
            return;
        }

        frames.Add(hostFrame - stampFrame[value]);
        milliseconds.Add((Stopwatch.GetTimestamp() - stampTime[value]) * 1000.0 / Stopwatch.Frequency);
    }

    public void Clear()
    {
        frames.Clear();
        milliseconds.Clear();
    }

    public (double Mean, double P99) Frames() => Summary(frames);

    public (double Mean, double P99) Milliseconds() => Summary(milliseconds);

    private static (double Mean, double P99) Summary(List<double> samples)
    {
        if (samples.Count == 0)
        {
            return (double.NaN, double.NaN);
        }

        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return (sorted.Average(), sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length) - 1, 0, sorted.Length - 1)]);
    }
}
