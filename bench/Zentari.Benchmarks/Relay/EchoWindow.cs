namespace Zentari.Benchmarks.Relay;

/// <summary>
/// The flow control shared by both rigs: a fixed number of packets in flight; each echo that
/// comes back while running sends the next packet, and after a stop the last echoes drain.
/// </summary>
internal sealed class EchoWindow
{
    private readonly ManualResetEventSlim drained = new(true);
    private LatencyRecorder? latency;
    private volatile bool running;
    private long inFlight;

    public bool Running => running;

    public void Begin(LatencyRecorder latency)
    {
        this.latency = latency;
        drained.Reset();
        running = true;
    }

    /// <summary>Counts a packet sent; call before handing it on.</summary>
    public void Sent() => Interlocked.Increment(ref inFlight);

    /// <summary>Counts an echo; returns whether the caller should send the next packet.</summary>
    public bool Echoed(long sentAt)
    {
        if (running)
        {
            latency!.Record(sentAt);
            return true;
        }

        if (Interlocked.Decrement(ref inFlight) == 0)
        {
            drained.Set();
        }

        return false;
    }

    /// <summary>Stops sending and waits (bounded) for the packets in flight; returns how many never came back.</summary>
    public long End()
    {
        running = false;
        if (Interlocked.Read(ref inFlight) == 0)
        {
            drained.Set();
        }

        if (drained.Wait(TimeSpan.FromSeconds(5)))
        {
            return 0;
        }

        // Forget the missing ones, so that the next run starts from an empty window.
        return Interlocked.Exchange(ref inFlight, 0);
    }
}
