using System.Globalization;
using Zentari.Networking;

namespace Zentari.Desktop;

/// <summary>What the command line asks of one run of <c>zentari</c>.</summary>
public sealed record Options
{
    /// <summary>Port of direct connections when neither <c>--port</c> nor the address names one.</summary>
    public const int DefaultDirectPort = 7777;

    public const string Usage = """
        Usage: zentari [options]

          --headless               run without window or sound
          --fast                   with --headless: fixed 1/60 s frames as fast as the machine runs
          --host                   start host mode at once, without relay, listening for direct UDP clients
          --connect ADDRESS[:PORT] join such a host directly
          --port N                 UDP port to listen on (--host; 0 takes any free port) or connect to (default 7777)
          --duration SECONDS       quit after that much game time
          --frames N               quit after N frames
          --match-time SECONDS     length of a match
          --seed N                 seed of the world's random numbers (bot names, outfits, start positions)
          --report FILE            write a JSON summary of the run to FILE
          --screenshot FILE        save a PNG of the window to FILE before quitting
          --settings-dir DIR       keep settings and logs in DIR
          --game-info-url URL      where to download the game-info document
          --help                   show this text
        """;

    public bool Headless { get; init; }

    public bool Fast { get; init; }

    public bool Host { get; init; }

    /// <summary>The address text given to <c>--connect</c>, as typed.</summary>
    public string? Connect { get; init; }

    /// <summary>The parsed <c>--connect</c> address; its port is the one typed, else <c>--port</c>, else the default.</summary>
    public HostAndPort? ConnectTo { get; init; }

    public int? Port { get; init; }

    public double? Duration { get; init; }

    public long? Frames { get; init; }

    public double? MatchTime { get; init; }

    /// <summary>The world's random seed from <c>--seed</c>; without it every run draws its own.</summary>
    public int? Seed { get; init; }

    public string? ReportPath { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? SettingsDirectory { get; init; }

    public Uri? GameInfoUrl { get; init; }

    public bool Help { get; init; }

    /// <summary>Reads the arguments; false with a one-line reason when they are unknown, malformed or contradict each other.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new Options();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!seen.Add(name))
            {
                error = $"{name} is given more than once.";
                return false;
            }

            string? value = null;
            if (TakesValue(name))
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value.";
                    return false;
                }

                value = args[++i];
            }

            if (!Apply(options, name, value, out options, out error))
            {
                return false;
            }
        }

        return Validate(ref options, out error);
    }

    private static bool TakesValue(string name) => name is "--connect" or "--port" or "--duration" or "--frames"
        or "--match-time" or "--seed" or "--report" or "--screenshot" or "--settings-dir" or "--game-info-url";

    private static bool Apply(Options current, string name, string? value, out Options next, out string error)
    {
        next = current;
        error = string.Empty;
        switch (name)
        {
            case "--headless":
                next = current with { Headless = true };
                return true;
            case "--fast":
                next = current with { Fast = true };
                return true;
            case "--host":
                next = current with { Host = true };
                return true;
            case "--help":
                next = current with { Help = true };
                return true;
            case "--connect":
                next = current with { Connect = value };
                return true;
            case "--port":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 0 or > 65535)
                {
                    error = $"--port needs a number from 0 to 65535, not \"{value}\".";
                    return false;
                }

                next = current with { Port = port };
                return true;
            case "--duration":
                if (!TryPositiveSeconds(value, out var duration))
                {
                    error = $"--duration needs a positive number of seconds, not \"{value}\".";
                    return false;
                }

                next = current with { Duration = duration };
                return true;
            case "--match-time":
                if (!TryPositiveSeconds(value, out var matchTime))
                {
                    error = $"--match-time needs a positive number of seconds, not \"{value}\".";
                    return false;
                }

                next = current with { MatchTime = matchTime };
                return true;
            case "--seed":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed) || seed < 1)
                {
                    error = $"--seed needs a whole number from 1 to {int.MaxValue}, not \"{value}\".";
                    return false;
                }

                next = current with { Seed = seed };
                return true;
            case "--frames":
                if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                {
                    error = $"--frames needs a whole number of at least 1, not \"{value}\".";
                    return false;
                }

                next = current with { Frames = frames };
                return true;
            case "--report":
                next = current with { ReportPath = value };
                return CheckPath(name, value, out error);
            case "--screenshot":
                next = current with { ScreenshotPath = value };
                return CheckPath(name, value, out error);
            case "--settings-dir":
                next = current with { SettingsDirectory = value };
                return CheckPath(name, value, out error);
            case "--game-info-url":
                if (!Uri.TryCreate(value, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
                {
                    error = $"--game-info-url needs an http or https address, not \"{value}\".";
                    return false;
                }

                next = current with { GameInfoUrl = url };
                return true;
            default:
                error = name.StartsWith('-') ? $"Unknown option {name}." : $"Unexpected argument \"{name}\".";
                return false;
        }
    }

    private static bool Validate(ref Options options, out string error)
    {
        if (options.Fast && !options.Headless)
        {
            error = "--fast works only with --headless.";
            return false;
        }

        if (options.Host && options.Connect is not null)
        {
            error = "--host and --connect cannot be combined.";
            return false;
        }

        if (options.ScreenshotPath is not null && options.Headless)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless.";
            return false;
        }

        if (options.Connect is not null)
        {
            if (options.Port == 0)
            {
                error = "--port 0 (any free port) works only for listening; --connect needs the host's port.";
                return false;
            }

            if (!HostAndPort.TryParse(options.Connect, options.Port ?? DefaultDirectPort, out var address, out var reason))
            {
                error = $"--connect: {reason}";
                return false;
            }

            options = options with { ConnectTo = address };
        }

        error = string.Empty;
        return true;
    }

    private static bool TryPositiveSeconds(string? value, out double seconds) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds)
        && seconds > 0 && double.IsFinite(seconds);

    private static bool CheckPath(string name, string? value, out string error)
    {
        if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            error = $"{name} needs a file or folder path, not \"{value}\".";
            return false;
        }

        error = string.Empty;
        return true;
    }
}
