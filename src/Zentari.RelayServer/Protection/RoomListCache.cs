namespace Zentari.RelayServer;

/// <summary>
/// The room list as sent: its encoded messages, built at most a few times per interval and then
/// handed to everyone who asks as the same bytes, so that many peers asking at once cost one
/// build and no copy each. A change to the rooms makes it stale; a stale list is built again
/// when the build budget allows. Not thread-safe: the core uses it under its lock.
/// </summary>
internal sealed class RoomListCache(TimeProvider time, TimeSpan interval)
{
    // A few builds at once, so that a quiet relay answers right after a change; then one per interval.
    private const int BuildBurst = 4;
    private readonly TokenBucket builds = new(1 / Math.Max(interval.TotalSeconds, 1e-3), BuildBurst, time);
    private long version;
    private long builtVersion = -1;

    /// <summary>The encoded messages of the last build, in the order they are sent.</summary>
    public IReadOnlyList<byte[]> Messages { get; private set; } = [];

    /// <summary>The bytes of one answer: every message of the last build.</summary>
    public int Bytes { get; private set; }

    /// <summary>Whether the last build still shows the rooms as they are.</summary>
    public bool IsCurrent => builtVersion == version;

    /// <summary>Something a list shows may have changed.</summary>
    public void Changed() => version++;

    /// <summary>Whether a stale list may be built now; takes one build from the budget when so.</summary>
    public bool TryStartBuild() => builtVersion < 0 || builds.TryTake();

    /// <summary>Keeps a new build.</summary>
    public void Store(IReadOnlyList<byte[]> messages)
    {
        Messages = messages;
        Bytes = messages.Sum(m => m.Length);
        builtVersion = version;
    }
}
