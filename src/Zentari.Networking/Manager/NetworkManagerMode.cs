namespace Zentari.Networking;

/// <summary>What the network manager is running.</summary>
public enum NetworkManagerMode
{
    /// <summary>Nothing runs: before a start, and after a stop.</summary>
    Offline = 0,
    /// <summary>A dedicated server, or a host whose client side was stopped.</summary>
    ServerOnly = 1,
    /// <summary>A client of a server in another world (usually another process).</summary>
    ClientOnly = 2,
    /// <summary>A server and its own client in one world, joined in memory.</summary>
    Host = 3,
}
