using System.Globalization;
using System.Text;
using Zentari.Game.Control;
using Zentari.Networking;

namespace Zentari.Desktop;

/// <summary>What the command line asks of one run of <c>zentari</c>.</summary>
public sealed record Options
{
    /// <summary>Port of direct connections when neither <c>--port</c> nor the address names one.</summary>
    public const int DefaultDirectPort = 7777;

    /// <summary>Every option, in the order of the usage text; parsing, <c>--help</c> and the tests all read this table.</summary>
    public static readonly IReadOnlyList<CommandLineOption> Table =
    [
        Switch("--headless", "run without window or sound", o => o with { Headless = true }),
        Switch("--fast", "with --headless: fixed 1/60 s frames as fast as the machine runs", o => o with { Fast = true }),
        Switch("--host", "start host mode at once, without relay, listening for direct UDP clients", o => o with { Host = true }),
        new("--connect", "ADDRESS[:PORT]", "join such a host directly", (o, v) => OptionResult.Ok(o with { Connect = v })),
        Switch("--quick-play", "once the lobby is ready, play online: join a room on the relay or host one", o => o with { QuickPlay = true }),
        new("--create-room", "NAME", "once the lobby is ready, host a room of your own on the relay (listed unless --private; default name \"PLAYER's room\")", (o, v) => OptionResult.Ok(o with { CreateRoom = true, RoomName = v }), ValueOptional: true),
        Switch("--private", "with --create-room: a private room, in no list, opened by the join code it logs as \"Room code: CODE\"", o => o with { Private = true }),
        new("--max-players", "N", $"with --create-room: the room's maximum players, {Game.Lobby.ListServer.MinRoomPlayers} to {Game.Lobby.ListServer.MaxRoomPlayers} (default {Game.Lobby.ListServer.MaxRoomPlayers})", ParseMaxPlayers),
        new("--join-code", "CODE", "once the lobby is ready, join the room that the join code CODE opens", (o, v) => OptionResult.Ok(o with { JoinCode = v })),
        new("--game-info-url", "URL", "where to download the game-info document (relay address, port, password, news)", ParseGameInfoUrl),
        Switch("--force-relay", "when hosting through the relay, offer no direct connection", o => o with { ForceRelay = true }),
        Switch("--no-host-handover", "take no part in host handovers: a room whose host goes closes and its members go back to the lobby", o => o with { NoHostHandover = true }),
        Switch("--websocket", "reach the relay over WebSocket instead of UDP", o => o with { WebSocket = true }),
        new("--relay-stall-seconds", "SECONDS", $"how long the relay may stay silent before its connection counts as lost, {Game.Relay.RelayTransport.MinRelayStallSeconds:0} to {Game.Relay.RelayTransport.MaxRelayStallSeconds:0} (default: the settings file's relayStallSeconds, else {Game.Relay.RelayTransport.DefaultRelayStallSeconds:0}; keep the relay's --peer-timeout as long)", ParseRelayStallSeconds),
        new("--seat-hold-seconds", "SECONDS", $"how long a host holds the seat of a member whose connection dropped, and such a member tries to get back in, {Game.Match.SeatKeeper.MinHoldSeconds:0} to {Game.Match.SeatKeeper.MaxHoldSeconds:0} (default {Game.Match.SeatKeeper.DefaultHoldSeconds:0})", ParseSeatHoldSeconds),
        new("--port", "N", $"UDP port to listen on (--host, or hosting through the relay; 0 takes any free port, which joiners the relay introduces find) or connect to, also the direct-connect port (default {DefaultDirectPort})", ParsePort),
        Switch("--autopilot", "play the local player unattended: walk, aim at the nearest enemy and fire through the sticks", o => o with { Autopilot = true }),
        new("--autopilot-skill", "human|perfect", "with --autopilot: a person's reaction time and aim error, or perfect aim at once (default)", ParseAutopilotSkill),
        new("--duration", "SECONDS", "quit after that much game time", (o, v) => Seconds("--duration", v, s => o with { Duration = s })),
        new("--frames", "N", "quit after N frames", ParseFrames),
        new("--match-time", "SECONDS", "length of a match", (o, v) => Seconds("--match-time", v, s => o with { MatchTime = s })),
        new("--seed", "N", "seed of the world's random numbers (bot names, outfits, start positions)", ParseSeed),
        new("--report", "FILE", "write a JSON summary of the run to FILE", (o, v) => Path("--report", v, o with { ReportPath = v })),
        new("--screenshot", "FILE", "save a PNG of the window to FILE before quitting", (o, v) => Path("--screenshot", v, o with { ScreenshotPath = v })),
        new("--settings-dir", "DIR", "keep settings and logs in DIR", (o, v) => Path("--settings-dir", v, o with { SettingsDirectory = v })),
        Switch("--version", "print the version and quit", o => o with { Version = true }),
        Switch("--help", "show this text", o => o with { Help = true }),
    ];

    /// <summary>
    /// Built on the first read of Usage, so a run that never shows the text does not format it.
    /// </summary>
    private static readonly Lazy<string> UsageText = new(BuildUsage);

    /// <summary>The text of <c>--help</c>, made from <see cref="Table"/>.</summary>
    public static string Usage => UsageText.Value;

    /// <summary>Run without a window or sound (<c>--headless</c>).</summary>
    public bool Headless { get; init; }

    /// <summary>With <see cref="Headless"/>: fixed frames of 1/60 s as fast as the machine runs (<c>--fast</c>).</summary>
    public bool Fast { get; init; }

    /// <summary>Start host mode at once, listening for direct UDP clients, without the relay (<c>--host</c>).</summary>
    public bool Host { get; init; }

    /// <summary>The address text given to <c>--connect</c>, as typed.</summary>
    public string? Connect { get; init; }

    /// <summary>The parsed <c>--connect</c> address; its port is the one typed, else <c>--port</c>, else the default.</summary>
    public HostAndPort? ConnectTo { get; init; }

    /// <summary>Play online once the lobby is ready: join a room on the relay or host one (<c>--quick-play</c>).</summary>
    public bool QuickPlay { get; init; }

    /// <summary>Host a room of one's own once the lobby is ready (<c>--create-room</c>).</summary>
    public bool CreateRoom { get; init; }

    /// <summary>The name given to <c>--create-room</c>, as typed; null for the default name.</summary>
    public string? RoomName { get; init; }

    /// <summary>The room of <c>--create-room</c> is private (<c>--private</c>).</summary>
    public bool Private { get; init; }

    /// <summary>The maximum players of the room of <c>--create-room</c>.</summary>
    public int? MaxPlayers { get; init; }

    /// <summary>The join code given to <c>--join-code</c>, as typed.</summary>
    public string? JoinCode { get; init; }

    /// <summary>Where the game-info document is downloaded from (<c>--game-info-url</c>); null for the default.</summary>
    public Uri? GameInfoUrl { get; init; }

    /// <summary>A host through the relay offers no direct connection (<c>--force-relay</c>).</summary>
    public bool ForceRelay { get; init; }

    /// <summary>Take no part in host handovers (<c>--no-host-handover</c>).</summary>
    public bool NoHostHandover { get; init; }

    /// <summary>Reach the relay over WebSocket instead of UDP (<c>--websocket</c>).</summary>
    public bool WebSocket { get; init; }

    /// <summary>Seconds of relay silence before its connection counts as lost (<c>--relay-stall-seconds</c>); null for the settings file's or the default.</summary>
    public float? RelayStallSeconds { get; init; }

    /// <summary>Seconds a dropped member's seat is held (<c>--seat-hold-seconds</c>); null for the default.</summary>
    public double? SeatHoldSeconds { get; init; }

    /// <summary>The UDP port to listen on or connect to, also the direct-connect port (<c>--port</c>); 0 takes any free one.</summary>
    public int? Port { get; init; }

    /// <summary>The local player plays itself (<c>--autopilot</c>).</summary>
    public bool Autopilot { get; init; }

    /// <summary>How the autopilot plays (<c>--autopilot-skill</c>).</summary>
    public AutopilotSkill AutopilotSkill { get; init; } = AutopilotSkill.Perfect;

    /// <summary>Whether <c>--autopilot-skill</c> was given.</summary>
    public bool AutopilotSkillGiven { get; init; }

    /// <summary>Quit after this much game time, in seconds (<c>--duration</c>).</summary>
    public double? Duration { get; init; }

    /// <summary>Quit after this many frames (<c>--frames</c>).</summary>
    public long? Frames { get; init; }

    /// <summary>The length of a match in seconds (<c>--match-time</c>); null for the game's own.</summary>
    public double? MatchTime { get; init; }

    /// <summary>The world's random seed from <c>--seed</c>; without it every run draws its own.</summary>
    public int? Seed { get; init; }

    /// <summary>Where the JSON summary of the run is written (<c>--report</c>).</summary>
    public string? ReportPath { get; init; }

    /// <summary>Where a PNG of the window is saved before quitting (<c>--screenshot</c>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The folder of the settings and log files (<c>--settings-dir</c>); null for the system's own.</summary>
    public string? SettingsDirectory { get; init; }

    /// <summary>Print the usage and quit (<c>--help</c>).</summary>
    public bool Help { get; init; }

    /// <summary><c>--version</c>: print the version and quit.</summary>
    public bool Version { get; init; }

    /// <summary>Reads the arguments; false with a one-line reason when they are unknown, malformed or contradict each other.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new Options();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            var option = Table.FirstOrDefault(o => o.Name == name);
            if (option is null)
            {
                error = name.StartsWith('-') ? $"Unknown option {name}." : $"Unexpected argument \"{name}\".";
                return false;
            }

            if (!seen.Add(name))
            {
                error = $"{name} is given more than once.";
                return false;
            }

            string? value = null;
            var valueFollows = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal);

            // An option whose value may be left out is applied with none when another option follows.
            if (option.TakesValue && (valueFollows || !option.ValueOptional))
            {
                if (!valueFollows)
                {
                    error = $"{name} needs a value.";
                    return false;
                }

                value = args[++i];
            }

            var result = option.Apply(options, value);
            if (result.Options is null)
            {
                error = result.Error ?? $"{name} cannot be used.";
                return false;
            }

            options = result.Options;
        }

        return Validate(ref options, out error);
    }

    /// <summary>
    /// Wraps a plain change of the record in the form the table needs; the value is ignored, as
    /// TryParse leaves it null here.
    /// </summary>
    private static CommandLineOption Switch(string name, string help, Func<Options, Options> apply) =>
        new(name, null, help, (o, _) => OptionResult.Ok(apply(o)));

    private static string BuildUsage()
    {
        // The longest synopsis plus two spaces, so the help texts line up and even the longest
        // entry keeps a gap.
        var width = Table.Max(o => o.Synopsis.Length) + 2;
        var usage = new StringBuilder("Usage: zentari [options]\n\n");
        foreach (var option in Table)
        {
            usage.Append("  ").Append(option.Synopsis.PadRight(width)).Append(option.Help).Append('\n');
        }

        return usage.ToString().TrimEnd('\n');
    }

    private static bool Validate(ref Options options, out string error)
    {
        error = string.Empty;
        if (options.Fast && !options.Headless)
        {
            error = "--fast works only with --headless.";
        }
        else if (options.Host && options.Connect is not null)
        {
            error = "--host and --connect cannot be combined.";
        }
        else if (options.QuickPlay && (options.Host || options.Connect is not null))
        {
            error = "--quick-play plays through the relay; it cannot be combined with --host or --connect.";
        }
        else if ((options.CreateRoom || options.JoinCode is not null) && (options.QuickPlay || options.Host || options.Connect is not null))
        {
            error = "--create-room and --join-code play through the relay; they cannot be combined with --quick-play, --host or --connect.";
        }
        else if (options.CreateRoom && options.JoinCode is not null)
        {
            error = "--create-room and --join-code cannot be combined: a game hosts a room or joins one.";
        }
        else if (options.Private && !options.CreateRoom)
        {
            error = "--private works only with --create-room.";
        }
        else if (options.MaxPlayers is not null && !options.CreateRoom)
        {
            error = "--max-players works only with --create-room.";
        }
        else if (options.AutopilotSkillGiven && !options.Autopilot)
        {
            error = "--autopilot-skill says how the autopilot plays; it needs --autopilot.";
        }
        else if (options.ScreenshotPath is not null && options.Headless)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless.";
        }
        else if (options.Connect is not null && options.Port == 0)
        {
            error = "--port 0 (any free port) works only for listening; --connect needs the host's port.";
        }
        else if (options.Connect is not null)
        {
            if (!HostAndPort.TryParse(options.Connect, options.Port ?? DefaultDirectPort, out var address, out var reason))
            {
                error = $"--connect: {reason}";
            }
            else
            {
                options = options with { ConnectTo = address };
            }
        }

        return error.Length == 0;
    }

    /// <summary>
    /// The scheme test is needed because other absolute addresses, such as "file:" ones, also
    /// parse.
    /// </summary>
    private static OptionResult ParseGameInfoUrl(Options options, string? value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps)
            ? OptionResult.Ok(options with { GameInfoUrl = url })
            : OptionResult.Refused($"--game-info-url needs an http or https address, not \"{value}\".");

    /// <summary>
    /// NumberStyles.None admits digits only, so "+80", "-1" and " 80" fail; 65536 parses but fails
    /// the range.
    /// </summary>
    private static OptionResult ParsePort(Options options, string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535
            ? OptionResult.Ok(options with { Port = port })
            : OptionResult.Refused($"--port needs a number from 0 to 65535, not \"{value}\".");

    private static OptionResult ParseMaxPlayers(Options options, string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var players) && players is >= Game.Lobby.ListServer.MinRoomPlayers and <= Game.Lobby.ListServer.MaxRoomPlayers
            ? OptionResult.Ok(options with { MaxPlayers = players })
            : OptionResult.Refused($"--max-players needs a number from {Game.Lobby.ListServer.MinRoomPlayers} to {Game.Lobby.ListServer.MaxRoomPlayers}, not \"{value}\".");

    private static OptionResult ParseAutopilotSkill(Options options, string? value) =>
        AutopilotProfile.Parse(value) is { } skill
            ? OptionResult.Ok(options with { AutopilotSkill = skill, AutopilotSkillGiven = true })
            : OptionResult.Refused($"--autopilot-skill is human or perfect, not \"{value}\".");

    private static OptionResult ParseSeed(Options options, string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed) && seed >= 1
            ? OptionResult.Ok(options with { Seed = seed })
            : OptionResult.Refused($"--seed needs a whole number from 1 to {int.MaxValue}, not \"{value}\".");

    /// <summary>
    /// Parsed as long, so counts beyond the int range are accepted; 0 is refused.
    /// </summary>
    private static OptionResult ParseFrames(Options options, string? value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames >= 1
            ? OptionResult.Ok(options with { Frames = frames })
            : OptionResult.Refused($"--frames needs a whole number of at least 1, not \"{value}\".");

    /// <summary>
    /// Takes "1.5" on any system language, but not "1,5", "-1" or "1e3". The finite test stops
    /// infinity, which passes the test for being positive. The change is applied only after these
    /// checks.
    /// </summary>
    private static OptionResult Seconds(string name, string? value, Func<double, Options> apply) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && double.IsFinite(seconds)
            ? OptionResult.Ok(apply(seconds))
            : OptionResult.Refused($"{name} needs a positive number of seconds, not \"{value}\".");

    private static OptionResult ParseSeatHoldSeconds(Options options, string? value) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && Game.Match.SeatKeeper.IsHoldSeconds(seconds)
            ? OptionResult.Ok(options with { SeatHoldSeconds = seconds })
            : OptionResult.Refused(FormattableString.Invariant($"--seat-hold-seconds needs a number of seconds from {Game.Match.SeatKeeper.MinHoldSeconds:0} to {Game.Match.SeatKeeper.MaxHoldSeconds:0}, not \"{value}\"."));

    private static OptionResult ParseRelayStallSeconds(Options options, string? value) =>
        float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && Game.Relay.RelayTransport.IsRelayStallSeconds(seconds)
            ? OptionResult.Ok(options with { RelayStallSeconds = seconds })
            : OptionResult.Refused(FormattableString.Invariant($"--relay-stall-seconds needs a number of seconds from {Game.Relay.RelayTransport.MinRelayStallSeconds:0} to {Game.Relay.RelayTransport.MaxRelayStallSeconds:0}, not \"{value}\"."));

    /// <summary>
    /// The caller has already built the changed record, which is dropped on refusal. Only the text
    /// is checked, not whether the path exists. This method's name hides System.IO.Path within the
    /// type, hence the full name.
    /// </summary>
    private static OptionResult Path(string name, string? value, Options applied) =>
        string.IsNullOrWhiteSpace(value) || value.IndexOfAny(System.IO.Path.GetInvalidPathChars()) >= 0
            ? OptionResult.Refused($"{name} needs a file or folder path, not \"{value}\".")
            : OptionResult.Ok(applied);
}
