namespace Zentari.Networking;

/// <summary>
/// What one world's networking measures about its links: bytes each way, pings answered and
/// lost each way, reliable messages recovered from repeats, and how remote objects are drawn.
/// </summary>
internal sealed class NetworkStatistics
{
    private const double DelaySmoothing = 0.05;

    public ByteRate Sent { get; } = new();

    public ByteRate Received { get; } = new();

    /// <summary>This world's real time when the transport last brought a packet; NaN before any.</summary>
    public double LastReceivedAt { get; set; } = double.NaN;

    public long PingsSent { get; private set; }

    public long PongsReceived { get; private set; }

    /// <summary>Pings the server had received when it answered the newest pong.</summary>
    public long PingsArrived { get; private set; }

    /// <summary>The number of the newest ping answered.</summary>
    public long NewestAnswered { get; private set; } = -1;

    public long RecoveredMessages { get; set; }

    /// <summary>Seconds remote objects are drawn behind the quickest arrivals, smoothed over the followed transforms.</summary>
    public double InterpolationDelay { get; private set; }

    /// <summary>
    /// Seconds by which the objects the server moves were last drawn behind this client's estimate
    /// of the server's clock (the link on the way here plus the interpolation delay); 0 before any.
    /// </summary>
    public double ViewLag { get; set; }

    public long ExtrapolatedSamples { get; set; }

    public long StarvedSamples { get; set; }

    /// <summary>Pings lost on the way to the server (counted up to the newest answered).</summary>
    public long LostToServer => Math.Max(0, NewestAnswered + 1 - PingsArrived);

    /// <summary>Pongs lost on the way back: answered by the server and never read here.</summary>
    public long LostFromServer => Math.Max(0, PingsArrived - PongsReceived);

    public long NextPingNumber() => PingsSent++;

    public void OnPong(long number, long arrived)
    {
        PongsReceived++;
        if (number > NewestAnswered)
        {
            NewestAnswered = number;
            PingsArrived = arrived;
        }
    }

    public void RecordInterpolationDelay(double delay)
    {
        if (double.IsFinite(delay))
        {
            InterpolationDelay = InterpolationDelay == 0 ? delay : InterpolationDelay + ((delay - InterpolationDelay) * DelaySmoothing);
        }
    }

    public void ResetClient()
    {
        PingsSent = 0;
        PongsReceived = 0;
        PingsArrived = 0;
        NewestAnswered = -1;
        RecoveredMessages = 0;
        ViewLag = 0;
    }
}
