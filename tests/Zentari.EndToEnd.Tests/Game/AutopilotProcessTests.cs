using System.Text.Json.Nodes;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Game;

/// <summary>
/// A hosting game played by its autopilot, stepped as fast as the machine runs or in real time:
/// either way every shot of the autopilot counts (none refused as fired too fast) and its match
/// is reported with the autopilot among the players.
/// </summary>
public sealed class AutopilotProcessTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zentari-autopilot-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Theory]
    [InlineData("perfect", true)]
    [InlineData("human", true)]
    [InlineData("perfect", false)]
    [InlineData("human", false)]
    public async Task TheHostsAutopilotPlaysWithEverySkillFastOrInRealTime(string skill, bool fast)
    {
        var report = Path.Combine(directory, "report.json");
        string[] pace = fast ? ["--fast"] : [];
        var result = await ZentariProcess.RunAsync(
            ["--headless", .. pace, "--host", "--port", "0", "--autopilot", "--autopilot-skill", skill, "--seed", "7", "--match-time", "4", "--duration", "4.5", "--report", report, "--settings-dir", directory]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        var log = File.ReadAllText(Path.Combine(directory, "zentari.log"));
        Assert.DoesNotContain("faster than its outfit allows", log, StringComparison.Ordinal);
        Assert.DoesNotContain("WARN", log, StringComparison.Ordinal);
        var match = JsonNode.Parse(File.ReadAllText(report))!["matches"]!.AsArray().Single()!;
        Assert.Contains(match["scores"]!.AsArray(), s => !(bool)s!["isBot"]!);
    }
}
