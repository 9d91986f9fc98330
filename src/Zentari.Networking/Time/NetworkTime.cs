namespace Zentari.Networking;

/// <summary>
/// The server's clock, in seconds since the server started: read directly on the server,
/// estimated on clients from ping and pong.
/// </summary>
public static class NetworkTime
{
    /// <summary>Seconds pings are sent apart.</summary>
    public const double PingInterval = 0.25;

    /// <summary>Server time now (estimated on a client); 0 when no network is active.</summary>
    public static double Time => NetworkContext.Current?.Clock.Now ?? 0;

    /// <summary>Smoothed round-trip time in seconds; 0 on the server.</summary>
    public static double Rtt => NetworkContext.Current?.Clock.Rtt ?? 0;

    /// <summary>
    /// On a client, how far behind the server's clock it draws the objects the server moves: what
    /// it sees now happened this many seconds ago on the server. 0 on the server and before any pose.
    /// </summary>
    public static double ViewLag => NetworkContext.Current is { } context && !context.Clock.ServerRunning ? context.Statistics.ViewLag : 0;
}
