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

    public int ExitCode { get; init; }

    public long Frames { get; init; }

    public double GameSeconds { get; init; }

    public double RealSeconds { get; init; }

    public double FramesPerSecond { get; init; }

    /// <summary>Work per frame in milliseconds (update and draw, without waiting for the display).</summary>
    public required FrameTimeReport FrameTimeMs { get; init; }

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

public sealed record FrameTimeReport(double Mean, double P50, double P95, double P99, double Max);

public sealed record SteadyFpsReport(int Seconds, double Median, double Min);

public sealed record MatchReport(int Index, double Time, IReadOnlyList<ScoreReport> Scores);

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
public sealed record OnlineReport(string Role, int RoomId, string Path, string RelayConnection, bool RelayEmbedded, string Relay, string? RoomName = null, string? RoomCode = null, int Rejoined = 0, bool? Punched = null);

/// <summary>Source-generated JSON writing of the report.</summary>
[JsonSourceGenerationOptions(
    WriteIndented = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(RunReportDocument))]
public sealed partial class RunReportJsonContext : JsonSerializerContext;
