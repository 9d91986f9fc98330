namespace Zentari.Benchmarks.Relay;

/// <summary>
/// A set-up that keeps a fixed number of 100-byte packets in flight, each echoed back to its
/// sender, and records every round trip that completes while it runs.
/// </summary>
internal interface IEchoRig : IDisposable
{
    /// <summary>A short name for the results table.</summary>
    string Name { get; }

    /// <summary>
    /// Puts <paramref name="windowPerMember"/> packets per relay member in flight (as many in all
    /// on the plain echo) and keeps them in flight until <see cref="Stop"/>; round trips go to <paramref name="latency"/>.
    /// </summary>
    void Start(LatencyRecorder latency, int windowPerMember);

    /// <summary>Stops sending and waits (bounded) for the packets in flight; returns how many were lost.</summary>
    long Stop();
}
