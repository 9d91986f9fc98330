/*
 * Runs command lines through Options.TryParse and checks either the options read or the reason for
 * refusal. Good and bad lines are theory rows; other tests walk Options.Table, from which each
 * option's name, synopsis, help and need for a value are taken, and hold the usage text and the
 * parser to it. An option added to the table is therefore tried at once, with a value from
 * SampleValue and any companion option it requires.
 */
using Zentari.Desktop;
using Zentari.Game.Control;

namespace Zentari.Desktop.Tests;

public class OptionsTests
{
    public static TheoryData<string[], Func<Options, bool>> GoodCommandLines => new()
    {
        { [], o => !o.Headless && !o.Fast && !o.Host && o.Connect is null && o.Frames is null },
        { ["--headless"], o => o.Headless && !o.Fast },
        { ["--headless", "--fast", "--frames", "600"], o => o.Headless && o.Fast && o.Frames == 600 },
        { ["--host", "--port", "9000"], o => o.Host && o.Port == 9000 },
        { ["--host", "--port", "0"], o => o.Host && o.Port == 0 },
        { ["--quick-play", "--port", "0"], o => o.QuickPlay && o.Port == 0 },
        { ["--seed", "42"], o => o.Seed == 42 },
        { ["--headless"], o => o.Seed is null },
        { ["--connect", "192.168.1.20"], o => o.ConnectTo == new Networking.HostAndPort("192.168.1.20", Options.DefaultDirectPort) },
        { ["--connect", "game.example.org:7800"], o => o.ConnectTo == new Networking.HostAndPort("game.example.org", 7800) },
        { ["--port", "9100", "--connect", "10.0.0.2"], o => o.ConnectTo == new Networking.HostAndPort("10.0.0.2", 9100) },
        { ["--connect", "[::1]:7001"], o => o.ConnectTo == new Networking.HostAndPort("::1", 7001) },
        { ["--duration", "12.5"], o => o.Duration == 12.5 },
        { ["--match-time", "90"], o => o.MatchTime == 90 },
        { ["--report", "out/run.json", "--screenshot", "shot.png"], o => o.ReportPath == "out/run.json" && o.ScreenshotPath == "shot.png" },
        { ["--settings-dir", "/tmp/z s"], o => o.SettingsDirectory == "/tmp/z s" },
        { ["--game-info-url", "http://127.0.0.1:4296/uc?export=download&id=x"], o => o.GameInfoUrl!.Port == 4296 },
        { ["--help"], o => o.Help },
        { ["--version"], o => o.Version && !o.Help },
        { ["--quick-play", "--headless"], o => o.QuickPlay && o.Headless && !o.ForceRelay && !o.WebSocket },
        { ["--quick-play", "--force-relay", "--websocket"], o => o.QuickPlay && o.ForceRelay && o.WebSocket && o.RelayStallSeconds is null },
        { ["--quick-play", "--relay-stall-seconds", "20"], o => o.RelayStallSeconds == 20 },
        { ["--relay-stall-seconds", "1.5"], o => o.RelayStallSeconds == 1.5f },
        { ["--seat-hold-seconds", "4"], o => o.SeatHoldSeconds == 4 },
        { ["--create-room"], o => o.CreateRoom && o.RoomName is null && !o.Private && o.MaxPlayers is null },
        { ["--create-room", "--private"], o => o.CreateRoom && o.RoomName is null && o.Private },
        { ["--create-room", "Den of foxes", "--max-players", "4"], o => o.CreateRoom && o.RoomName == "Den of foxes" && o.MaxPlayers == 4 },
        { ["--private", "--create-room", "x", "--max-players", "2"], o => o.Private && o.RoomName == "x" && o.MaxPlayers == 2 },
        { ["--join-code", "ab cd ef"], o => o.JoinCode == "ab cd ef" && !o.CreateRoom },
        { ["--game-info-url", "https://files.example.org/uc?export=download&id=abc"], o => o.GameInfoUrl!.AbsoluteUri == "https://files.example.org/uc?export=download&id=abc" },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void GoodCommandLinesAreRead(string[] args, Func<Options, bool> check)
    {
        // The parser's own error is the assertion message, so a refused row shows its reason.
        Assert.True(Options.TryParse(args, out var options, out var error), error);
        Assert.True(check(options), $"unexpected options {options}");
    }

    /// <summary>
    /// Each reason is a fragment of the expected message. Several rows sit just past a limit: 65536
    /// is one above the highest port, 2147483648 one above the largest int, and 1 and 11 lie either
    /// side of the 2 to 10 players. An option name after --frames is not taken as its value,
    /// whereas -5 is, and is then refused as a number. Infinity is refused although it can be
    /// parsed as a double.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option --bogus")]
    [InlineData(new[] { "stray" }, "Unexpected argument")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "-5" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "1e3" }, "--frames needs a whole number")]
    [InlineData(new[] { "--duration", "0" }, "--duration needs a positive")]
    [InlineData(new[] { "--duration", "abc" }, "--duration needs a positive")]
    [InlineData(new[] { "--duration", "Infinity" }, "--duration needs a positive")]
    [InlineData(new[] { "--match-time", "-1" }, "--match-time needs a positive")]
    [InlineData(new[] { "--port", "-1" }, "--port needs a number")]
    [InlineData(new[] { "--port", "0", "--connect", "10.0.0.2" }, "--port 0 (any free port) works only for listening")]
    [InlineData(new[] { "--seed", "0" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "-3" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "2147483648" }, "--seed needs a whole number")]
    [InlineData(new[] { "--port", "65536" }, "--port needs a number")]
    [InlineData(new[] { "--connect", "host:99999" }, "--connect:")]
    [InlineData(new[] { "--connect", "a:b:c" }, "--connect:")]
    [InlineData(new[] { "--game-info-url", "file:///etc/passwd" }, "--game-info-url needs an http or https")]
    [InlineData(new[] { "--game-info-url", "not a url" }, "--game-info-url needs an http or https")]
    [InlineData(new[] { "--fast" }, "--fast works only with --headless")]
    [InlineData(new[] { "--host", "--connect", "1.2.3.4" }, "cannot be combined")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs the window")]
    [InlineData(new[] { "--frames", "5", "--frames", "6" }, "given more than once")]
    [InlineData(new[] { "--report", " " }, "--report needs a file")]
    [InlineData(new[] { "--create-room", "--max-players", "1" }, "--max-players needs a number from 2 to 10")]
    [InlineData(new[] { "--create-room", "--max-players", "11" }, "--max-players needs a number from 2 to 10")]
    [InlineData(new[] { "--create-room", "--max-players", "many" }, "--max-players needs a number from 2 to 10")]
    [InlineData(new[] { "--create-room", "--max-players" }, "--max-players needs a value")]
    [InlineData(new[] { "--relay-stall-seconds", "0.5" }, "--relay-stall-seconds needs a number of seconds from 1 to 600")]
    [InlineData(new[] { "--relay-stall-seconds", "601" }, "--relay-stall-seconds needs a number of seconds from 1 to 600")]
    [InlineData(new[] { "--relay-stall-seconds", "soon" }, "--relay-stall-seconds needs a number of seconds from 1 to 600")]
    [InlineData(new[] { "--seat-hold-seconds", "0.5" }, "--seat-hold-seconds needs a number of seconds from 1 to 3600")]
    [InlineData(new[] { "--seat-hold-seconds", "later" }, "--seat-hold-seconds needs a number of seconds from 1 to 3600")]
    [InlineData(new[] { "--private" }, "--private works only with --create-room")]
    [InlineData(new[] { "--max-players", "4" }, "--max-players works only with --create-room")]
    [InlineData(new[] { "--create-room", "--join-code", "ABCDEF" }, "cannot be combined")]
    [InlineData(new[] { "--join-code", "ABCDEF", "--quick-play" }, "cannot be combined")]
    [InlineData(new[] { "--create-room", "--host" }, "cannot be combined")]
    [InlineData(new[] { "--join-code" }, "--join-code needs a value")]
    public void BadCommandLinesAreRefusedWithAReason(string[] args, string reason)
    {
        Assert.False(Options.TryParse(args, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void TheUsageHasOneLinePerOptionOfTheTable()
    {
        // Option lines are recognised by two spaces and two dashes; headings and other text in the
        // usage are passed over.
        var lines = Options.Usage.Split('\n').Where(l => l.StartsWith("  --", StringComparison.Ordinal)).ToArray();

        // Checked before the Zip, which stops at the shorter sequence and would hide a missing or
        // surplus line.
        Assert.Equal(Options.Table.Count, lines.Length);
        // Pairing by position also requires the usage to list options in the table's order.
        foreach (var (option, line) in Options.Table.Zip(lines))
        {
            // The space after the synopsis makes it end there, so a line with a longer synopsis
            // does not pass.
            Assert.StartsWith($"  {option.Synopsis} ", line, StringComparison.Ordinal);
            Assert.EndsWith(option.Help, line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void EveryOptionOfTheTableIsReadAndNamesAreUnique()
    {
        // A repeated name would make the distinct count smaller than the table's.
        Assert.Equal(Options.Table.Count, Options.Table.Select(o => o.Name).Distinct(StringComparer.Ordinal).Count());
        foreach (var option in Options.Table)
        {
            // Builds the shortest command line that should be accepted: the option, plus a sample
            // value if it takes one. The cases below add the companion without which the parser
            // refuses it, so a new option that depends on another needs a case here too.
            string[] args = option.TakesValue ? [option.Name, SampleValue(option.Name)] : [option.Name];
            if (option.Name == "--fast")
            {
                args = [.. args, "--headless"];
            }

            if (option.Name is "--private" or "--max-players")
            {
                args = [.. args, "--create-room"];
            }

            if (option.Name == "--autopilot-skill")
            {
                args = [.. args, "--autopilot"];
            }

            Assert.True(Options.TryParse(args, out var options, out var error), $"{option.Name}: {error}");
            // Options compared by value show that parsing changed something: an option accepted
            // but stored nowhere would equal the defaults. Sample values must therefore differ
            // from the defaults.
            Assert.NotEqual(new Options(), options);
        }
    }

    [Fact]
    public void TheUsageKeepsTheOptionsPeopleKnow()
    {
        // Written out by hand rather than taken from the table, so that removing or renaming one
        // of these options fails here even when table and usage still agree.
        foreach (var option in new[] { "--headless", "--fast", "--host", "--connect", "--port", "--duration", "--frames", "--match-time", "--seed", "--report", "--screenshot", "--settings-dir", "--game-info-url", "--quick-play", "--force-relay", "--websocket", "--version", "--help" })
        {
            Assert.Contains($"  {option} ", Options.Usage, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Gives a value the parser accepts for the named option. The fallback 5 suits counts, ports
    /// and seconds, and lies within 2 to 10 for --max-players; an option that refuses 5 needs its
    /// own arm.
    /// </summary>
    private static string SampleValue(string name) => name switch
    {
        "--connect" => "127.0.0.1",
        "--game-info-url" => "http://127.0.0.1:4296/uc?export=download&id=zentari",
        "--report" or "--screenshot" or "--settings-dir" => "some/path",
        "--autopilot-skill" => "human",
        _ => "5",
    };

    /// <summary>
    /// The skill is read without regard to case and is Perfect when not given. In the refused rows
    /// the last column is only a filler, since the skill is compared for valid lines alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autopilot", "--autopilot-skill", "human" }, true, AutopilotSkill.Human)]
    [InlineData(new[] { "--autopilot", "--autopilot-skill", "PERFECT" }, true, AutopilotSkill.Perfect)]
    [InlineData(new[] { "--autopilot" }, true, AutopilotSkill.Perfect)]
    [InlineData(new[] { "--autopilot", "--autopilot-skill", "expert" }, false, AutopilotSkill.Perfect)]
    [InlineData(new[] { "--autopilot-skill", "human" }, false, AutopilotSkill.Perfect)]
    public void TheAutopilotSkillIsHumanOrPerfectAndNeedsTheAutopilot(string[] args, bool valid, AutopilotSkill skill)
    {
        Assert.Equal(valid, Options.TryParse(args, out var options, out var error));
        if (valid)
        {
            Assert.Equal(skill, options.AutopilotSkill);
        }
        else
        {
            // Matches a message that names either option, as --autopilot-skill contains this text
            // too.
            Assert.Contains("--autopilot", error, StringComparison.Ordinal);
        }
    }
}
