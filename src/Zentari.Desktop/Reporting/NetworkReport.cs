namespace Zentari.Desktop;

/// <summary>
/// How the network felt on this peer. Times are milliseconds; "Unix" times are milliseconds of the
/// machine's real clock, so that the reports of two processes on one machine can be set side by
/// side (the trace holds what that needs).
/// </summary>
/// <param name="Role">"host", "client" or "offline".</param>
/// <param name="RttMs">The game's round-trip estimate over the run (a client's; 0 on the host).</param>
/// <param name="ClockOffsetMs">Server clock minus this process's clock: exact on the host, a client's estimate.</param>
/// <param name="PacketsLost">Pings lost on the way to the server and answers lost on the way back, as the client counted them.</param>
/// <param name="RecoveredMessages">Reliable messages that arrived first as a repeat in an unreliable packet.</param>
/// <param name="ShotsReceived">Other players' and bots' shots as they arrived, late by this peer's network clock.</param>
/// <param name="KillsReceived">Kill-feed entries; a client's delay behind the host needs the host's report (see the trace).</param>
/// <param name="BytesPerSecond">Mean bytes per second each way.</param>
/// <param name="InterpolationDelayMs">How far behind its quickest arrivals remote objects were drawn, at the end.</param>
/// <param name="FramesStarved">Frames a moving remote object stood still for want of a pose.</param>
/// <param name="Trace">The samples that set two reports side by side.</param>
public sealed record NetworkReport(
    string Role,
    StatisticsReport RttMs,
    StatisticsReport ClockOffsetMs,
    PacketLossReport PacketsLost,
    long RecoveredMessages,
    ShotDelayReport ShotsReceived,
    int KillsReceived,
    ByteRateReport BytesPerSecond,
    double InterpolationDelayMs,
    long FramesStarved,
    NetworkTraceReport Trace);

/// <summary>Median, 5th and 95th percentile, least and most of samples taken once a second.</summary>
public sealed record StatisticsReport(int Samples, double Median, double P5, double P95, double Min, double Max);

/// <summary>Pings sent to the server and how many were lost each way.</summary>
/// <param name="PingsSent">Pings this peer sent.</param>
/// <param name="ToServer">Pings that never reached the server.</param>
/// <param name="FromServer">Answers that never came back from the server.</param>
public sealed record PacketLossReport(long PingsSent, long ToServer, long FromServer);

/// <summary>Shots received: how late each was by this peer's network clock when it arrived.</summary>
public sealed record ShotDelayReport(int Count, double MedianMs, double P95Ms, double MaxMs, double OverHalfSecond);

/// <summary>Bytes per second, each way.</summary>
/// <param name="Sent">Sent by this peer.</param>
/// <param name="Received">Received by this peer.</param>
public sealed record ByteRateReport(double Sent, double Received);

/// <summary>
/// What two reports need to be compared: the clock's zero on the real clock over time, each shot
/// that appeared (shooter, direction, when), each kill-feed entry, and the drawn bots 20 times a second.
/// </summary>
public sealed record NetworkTraceReport(
    IReadOnlyList<ClockSampleReport> Clock,
    IReadOnlyList<ShotSampleReport> Shots,
    IReadOnlyList<KillSampleReport> Kills,
    IReadOnlyList<BotSampleReport> Bots);

/// <param name="UnixMs">When the sample was taken.</param>
/// <param name="ServerZeroUnixMs">When the server's clock read 0, on the real clock, as this peer knew it then.</param>
public sealed record ClockSampleReport(double UnixMs, double ServerZeroUnixMs);

/// <summary>One shot that appeared on this peer.</summary>
/// <param name="Shooter">The shooter's name.</param>
/// <param name="DirectionX">The shot's direction, across.</param>
/// <param name="DirectionY">The shot's direction, up.</param>
/// <param name="UnixMs">When it appeared, on the real clock.</param>
/// <param name="LateMs">How late it arrived by this peer's network clock.</param>
public sealed record ShotSampleReport(string? Shooter, float DirectionX, float DirectionY, double UnixMs, double LateMs);

/// <summary>One kill-feed entry as it appeared on this peer.</summary>
/// <param name="Source">The killer's name.</param>
/// <param name="Reciever">The victim's name, in the game's own spelling of the member.</param>
/// <param name="UnixMs">When it appeared, on the real clock.</param>
public sealed record KillSampleReport(string? Source, string? Reciever, double UnixMs);

/// <summary>Where one bot was drawn at one moment.</summary>
/// <param name="Name">The bot's name.</param>
/// <param name="UnixMs">When, on the real clock.</param>
/// <param name="X">Its drawn position, across.</param>
/// <param name="Y">Its drawn position, up.</param>
public sealed record BotSampleReport(string? Name, double UnixMs, float X, float Y);
