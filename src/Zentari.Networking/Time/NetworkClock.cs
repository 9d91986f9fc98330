using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// The network clock of one world: on a server the seconds since it started; on a client an
/// estimate of that clock from ping and pong, with a smoothed round-trip time.
/// </summary>
internal sealed class NetworkClock(World world)
{
    /// <summary>Weight of a new sample in the smoothed round trip and offset.</summary>
    private const double Smoothing = 0.125;

    private double serverStart;
    private double offset;

    /// <summary>The world's real clock, unaffected by the game's time scale.</summary>
    public double LocalNow => world.Time.RealtimeSinceStartup;

    public bool ServerRunning { get; private set; }

    /// <summary>A client has had at least one pong.</summary>
    public bool Synchronised { get; private set; }

    public double Now => ServerRunning ? LocalNow - serverStart : Synchronised ? LocalNow + offset : 0;

    public double Rtt { get; private set; }

    public void StartServer()
    {
        serverStart = LocalNow;
        ServerRunning = true;
        Rtt = 0;
    }

    public void StopServer() => ServerRunning = false;

    public void ResetClient()
    {
        Synchronised = false;
        offset = 0;
        if (!ServerRunning)
        {
            Rtt = 0;
        }
    }

    /// <summary>A pong came back: the client's clock when the ping left, and the server's clock when it answered.</summary>
    public void OnPong(double pingSentAt, double serverTime)
    {
        double now = LocalNow;
        double rtt = now - pingSentAt;
        if (rtt < 0 || !double.IsFinite(rtt) || !double.IsFinite(serverTime))
        {
            return;
        }

        double sampleOffset = serverTime + (rtt / 2) - now;
        if (!Synchronised)
        {
            Rtt = rtt;
            offset = sampleOffset;
            Synchronised = true;
            return;
        }

        Rtt += (rtt - Rtt) * Smoothing;
        offset += (sampleOffset - offset) * Smoothing;
    }
}
