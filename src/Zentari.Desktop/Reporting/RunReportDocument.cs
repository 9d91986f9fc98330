using System.Text.Json.Serialization;

namespace Zentari.Desktop;

/// <summary>
/// The JSON summary of a run (<c>--report</c>), the one place its shape is written down. Member
/// names are written in camel case; absent sections are left out.
/// </summary>
public sealed record RunReportDocument
{
    /// <summary>"window" or "headless".</summary>
    public required string Mode { get; init; }

    /// <summary>The exit code the run ended with.</summary>
    public int ExitCode { get; init; }

    /// <summary>Frames the run ran.</summary>
    public long Frames { get; init; }

    /// <summary>Game time the run covered, in seconds.</summary>
    public double GameSeconds { get; init; }

    /// <summary>Wall-clock time from the world's creation to the end, in seconds.</summary>
    public double RealSeconds { get; init; }

    /// <summary>Frames per second of wall-clock time over the whole run.</summary>
    public double FramesPerSecond { get; init; }

    /// <summary>Work per frame in milliseconds (update and draw, without waiting for the display).</summary>
    public required FrameTimeReport FrameTimeMs { get; init; }

    /// <summary>What the longest frame was doing; absent when no frame ran.</summary>
    public WorstFrameReport? WorstFrame { get; init; }

    /// <summary>The window's frames per second over whole seconds after the first two; absent headless.</summary>
    public SteadyFpsReport? SteadyFps { get; init; }

    /// <summary>Every match that reached its end, with the final scores.</summary>
    public IReadOnlyList<MatchReport>? Matches { get; init; }

    /// <summary>Every kill announced on this peer.</summary>
    public IReadOnlyList<KillReport>? Kills { get; init; }

    /// <summary>How many match-end calls arrived.</summary>
    public int? MatchEndCalls { get; init; }

    /// <summary>How the run played through the relay; absent for a run that did not.</summary>
    public OnlineReport? Online { get; init; }

    /// <summary>Round trip, clock, loss and the delays of shots and kills received.</summary>
    public NetworkReport? Network { get; init; }
}

/// <summary>Work per frame, in milliseconds.</summary>
/// <param name="Mean">The mean.</param>
/// <param name="P50">The median.</param>
/// <param name="P95">The 95th percentile.</param>
/// <param name="P99">The 99th percentile.</param>
/// <param name="Max">The longest frame.</param>
public sealed record FrameTimeReport(double Mean, double P50, double P95, double P99, double Max);

/// <summary>The longest frame of a run and what it was doing.</summary>
/// <param name="Frame">Its number, from 1.</param>
/// <param name="Time">Real time since the start when it ended, in seconds.</param>
/// <param name="WorkMs">Its work, in milliseconds.</param>
/// <param name="StagesMs">The milliseconds of each stage of it that took at least 0.05 ms.</param>
/// <param name="Collections">Garbage collections during it.</param>
/// <param name="JitMethods">Methods the frame loop's thread compiled in it (0 in a natively compiled build).</param>
/// <param name="JitMs">Time the frame loop's thread spent compiling in it, in milliseconds.</param>
/// <param name="Scene">The scene active at its end.</param>
/// <param name="SceneLoaded">The scene it loaded; absent when it loaded none.</param>
public sealed record WorstFrameReport(long Frame, double Time, double WorkMs, IReadOnlyDictionary<string, double> StagesMs, int Collections, long JitMethods, double JitMs, string? Scene, string? SceneLoaded);

/// <summary>The window's frames per second over whole seconds.</summary>
/// <param name="Seconds">The seconds measured.</param>
/// <param name="Median">The median second's rate.</param>
/// <param name="Min">The slowest second's rate.</param>
public sealed record SteadyFpsReport(int Seconds, double Median, double Min);

/// <summary>A match that reached its end.</summary>
/// <param name="Index">Its place among the run's matches, from 1.</param>
/// <param name="Time">Game time at its end, in seconds.</param>
/// <param name="Scores">The final scores, players and bots.</param>
public sealed record MatchReport(int Index, double Time, IReadOnlyList<ScoreReport> Scores);

/// <summary>One final score.</summary>
/// <param name="Name">The player's or bot's name.</param>
/// <param name="Score">Its kills.</param>
/// <param name="IsBot">Whether it was a bot.</param>
public sealed record ScoreReport(string? Name, int Score, bool IsBot);

/// <summary>One kill-feed entry; the victim's member keeps the game's own spelling.</summary>
public sealed record KillReport(string? Source, string? Weapon, [property: JsonPropertyName("reciever")] string? Reciever, double Time);

/// <summary>A run that played through the relay.</summary>
/// <param name="Role">"host" or "member".</param>
/// <param name="RoomId">The room on the relay.</param>
/// <param name="Path">How a member's traffic went once joined: "relay" or "direct"; a host says "relay".</param>
/// <param name="RelayConnection">"udp" or "websocket".</param>
/// <param name="RelayEmbedded">Whether this process ran the relay itself.</param>
/// <param name="Relay">The relay's address and port, "ADDRESS:PORT".</param>
/// <param name="RoomName">The room's name, as the host gave it.</param>
/// <param name="RoomCode">The private room's join code; only on its host, absent for other rooms.</param>
/// <param name="Rejoined">How many times this member came back into its match after its connection dropped.</param>
/// <param name="Punched">For a member playing directly: whether its direct connection was punched through the routers by an introduction; absent otherwise.</param>
/// <param name="HostChanges">How many times the room changed its host while this game was in it.</param>
/// <param name="Host">The name of the room's host when the run last looked (this game's own name when it hosted); absent while unknown.</param>
public sealed record OnlineReport(string Role, int RoomId, string Path, string RelayConnection, bool RelayEmbedded, string Relay, string? RoomName = null, string? RoomCode = null, int Rejoined = 0, bool? Punched = null, int HostChanges = 0, string? Host = null);

/// <summary>Source-generated JSON writing of the report.</summary>
[JsonSourceGenerationOptions(
    WriteIndented = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(RunReportDocument))]
public sealed partial class RunReportJsonContext : JsonSerializerContext;
