namespace Zentari.Networking;

/// <summary>
/// Figures about the network of the current world, for an overlay or a report: the round trip
/// and clock of a client, loss seen by its pings, bytes per second each way, and how remote
/// objects are drawn. Zero where no network runs.
/// </summary>
public static class NetworkDiagnostics
{
    /// <summary>The client's round trip to the server in seconds; 0 on the server.</summary>
    public static double Rtt => Context?.Clock.Rtt ?? 0;

    /// <summary>Server clock minus this world's real clock, in seconds (exact on the server).</summary>
    public static double ClockOffset => Context?.Clock.Offset ?? 0;

    /// <summary>A client has a clock estimate (it had a pong), or this world runs the server.</summary>
    public static bool ClockKnown => Context is { } context && (context.Clock.ServerRunning || context.Clock.Synchronised);

    /// <summary>Pings this client has sent to the server.</summary>
    public static long PingsSent => Context?.Statistics.PingsSent ?? 0;

    /// <summary>Answers to pings this client has read.</summary>
    public static long PongsReceived => Context?.Statistics.PongsReceived ?? 0;

    /// <summary>Pings lost on the way to the server.</summary>
    public static long PingsLostToServer => Context?.Statistics.LostToServer ?? 0;

    /// <summary>Answers lost on the way back from the server.</summary>
    public static long PongsLostFromServer => Context?.Statistics.LostFromServer ?? 0;

    /// <summary>Share of pings and pongs lost, 0 to 1.</summary>
    public static double PacketLoss
    {
        get
        {
            if (Context is not { } context)
            {
                return 0;
            }

            var statistics = context.Statistics;
            var sent = (statistics.NewestAnswered + 1) + statistics.PingsArrived;
            return sent > 0 ? (double)(statistics.LostToServer + statistics.LostFromServer) / sent : 0;
        }
    }

    /// <summary>Seconds since the transport last brought a packet; infinite before any (a silent link, a peer gone without a word).</summary>
    public static double SecondsSinceReceive => Context is { } context && !double.IsNaN(context.Statistics.LastReceivedAt)
        ? context.Clock.LocalNow - context.Statistics.LastReceivedAt
        : double.PositiveInfinity;

    /// <summary>Reliable messages that arrived first as a repeat in an unreliable packet.</summary>
    public static long RecoveredMessages => Context?.Statistics.RecoveredMessages ?? 0;

    /// <summary>Bytes handed to the transport in the last second completed.</summary>
    public static double BytesSentPerSecond => Context?.Statistics.Sent.PerSecond ?? 0;

    /// <summary>Bytes the transport brought in the last second completed.</summary>
    public static double BytesReceivedPerSecond => Context?.Statistics.Received.PerSecond ?? 0;

    /// <summary>Bytes handed to the transport since the world started.</summary>
    public static long BytesSent => Context?.Statistics.Sent.Total ?? 0;

    /// <summary>Bytes the transport brought in since the world started.</summary>
    public static long BytesReceived => Context?.Statistics.Received.Total ?? 0;

    /// <summary>Seconds remote objects are drawn behind their quickest arrivals.</summary>
    public static double InterpolationDelay => Context?.Statistics.InterpolationDelay ?? 0;

    /// <summary>Frames a remote object was carried on past its newest pose.</summary>
    public static long ExtrapolatedSamples => Context?.Statistics.ExtrapolatedSamples ?? 0;

    /// <summary>Frames a moving remote object stood still for want of a pose.</summary>
    public static long StarvedSamples => Context?.Statistics.StarvedSamples ?? 0;

    private static NetworkContext? Context => NetworkContext.Current;
}
