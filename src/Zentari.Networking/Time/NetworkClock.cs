using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// The network clock of one world: on a server the seconds since it started; on a client an
/// estimate of that clock from ping and pong, filtered so that one late pong moves nothing.
/// </summary>
internal sealed class NetworkClock(World world)
{
    private readonly ClockFilter filter = new();
    private double serverStart;

    /// <summary>The world's real clock, unaffected by the game's time scale.</summary>
    public double LocalNow => world.Time.RealtimeSinceStartup;

    public bool ServerRunning { get; private set; }

    /// <summary>A client has had at least one pong.</summary>
    public bool Synchronised => filter.HasEstimate;

    public double Now => ServerRunning ? LocalNow - serverStart : Synchronised ? LocalNow + filter.Offset : 0;

    /// <summary>Round-trip time to the server in seconds; 0 on the server and before the first pong.</summary>
    public double Rtt => ServerRunning ? 0 : filter.Rtt;

    /// <summary>Server clock minus this world's real clock: exact on the server, estimated on a client.</summary>
    public double Offset => ServerRunning ? -serverStart : filter.Offset;

    public void StartServer()
    {
        serverStart = LocalNow;
        ServerRunning = true;
    }

    public void StopServer() => ServerRunning = false;

    public void ResetClient() => filter.Reset();

    /// <summary>A pong came back: the client's clock when the ping left, and the server's clock when it answered.</summary>
    public void OnPong(double pingSentAt, double serverTime) => filter.AddSample(pingSentAt, serverTime, LocalNow);
}
