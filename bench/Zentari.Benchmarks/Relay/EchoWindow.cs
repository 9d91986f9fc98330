namespace Zentari.Benchmarks.Relay;

/// <summary>
/// The flow control shared by both rigs: a fixed number of packets in flight; each echo that
/// comes back while running sends the next packet, and after a stop the last echoes drain.
/// </summary>
internal sealed class EchoWindow
{
    private readonly ManualResetEventSlim _drained = new(true);
    private LatencyRecorder? _latency;
    private volatile bool _running;
    private long _inFlight;

    public bool Running => _running;

    public void Begin(LatencyRecorder latency)
    {
        _latency = latency;
        _drained.Reset();
        _running = true;
    }

    /// <summary>Counts a packet sent; call before handing it on.</summary>
    public void Sent() => Interlocked.Increment(ref _inFlight);

    /// <summary>Counts an echo; returns whether the caller should send the next packet.</summary>
    public bool Echoed(long sentAt)
    {
        if (_running)
        {
            _latency!.Record(sentAt);
            return true;
        }

        if (Interlocked.Decrement(ref _inFlight) == 0)
        {
            _drained.Set();
        }

        return false;
    }

    /// <summary>Stops sending and waits (bounded) for the packets in flight; returns how many never came back.</summary>
    public long End()
    {
        _running = false;
        if (Interlocked.Read(ref _inFlight) == 0)
        {
            _drained.Set();
        }

        if (_drained.Wait(TimeSpan.FromSeconds(5)))
        {
            return 0;
        }

        // Forget the missing ones, so that the next run starts from an empty window.
        return Interlocked.Exchange(ref _inFlight, 0);
    }
}
