namespace Zentari.Benchmarks.Relay;

/// <summary>
/// A set-up that keeps a fixed number of 100-byte packets in flight, each echoed back to its
/// sender, and records every round trip that completes while it runs.
/// </summary>
internal interface IEchoRig : IDisposable
{
    /// <summary>A short name for the results table.</summary>
    string Name { get; }

    /// <summary>Fills the window and keeps it full until <see cref="Stop"/>; round trips go to <paramref name="latency"/>.</summary>
    void Start(LatencyRecorder latency);

    /// <summary>Stops sending and waits until every packet in flight has come back; returns the round trips recorded.</summary>
    long Stop();
}
