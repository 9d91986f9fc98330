/*
 * Builds run reports from a base document, turns them into JSON and writes them to disk. Sections
 * are functions that each take the document so far and return a changed copy; Build applies them
 * and hands failures to a callback. Further tests fix the JSON names, which members are left out,
 * and how the file is written.
 */
using System.Text.Json.Nodes;
using Zentari.Desktop;

namespace Zentari.Desktop.Tests;

public sealed class RunReportTests : IDisposable
{
    /// <summary>
    /// Shared between tests without harm, as each with expression makes a copy.
    /// </summary>
    private static readonly RunReportDocument Runner = new()
    {
        Mode = "headless",
        Frames = 60,
        FrameTimeMs = new FrameTimeReport(1.5, 1.25, 2, 3, 4.5),
    };

    private readonly TemporaryFolder directory = new("zentari-report-");

    public void Dispose() => directory.Dispose();

    [Fact]
    public void SectionsAreFilledWhenTheReportIsBuiltAndABrokenOneLosesNothingElse()
    {
        var report = new RunReport();
        var calls = 1;
        report.AddSection("calls", d => d with { MatchEndCalls = calls });
        report.AddSection("broken", _ => throw new InvalidOperationException("no scores"));
        var failures = new List<string>();
        // Changed after the section was added: the 7 expected below, not 1, shows that the
        // function runs only in Build.
        calls = 7;

        var document = report.Build(Runner, failures.Add);

        Assert.Equal(60, document.Frames);
        Assert.Equal(7, document.MatchEndCalls);
        Assert.Contains("no scores", Assert.Single(failures), StringComparison.Ordinal);
    }

    [Fact]
    public void TheJsonUsesTheReportsMemberNamesAndLeavesAbsentSectionsOut()
    {
        var document = Runner with
        {
            Kills = [new KillReport("Ann", "Cow", "Bob", 12.5)],
            Matches = [new MatchReport(1, 60, [new ScoreReport("Ann", 3, false)])],
            Online = new OnlineReport("member", 3, "direct", "udp", true, "127.0.0.1:4296", "Den", Rejoined: 2),
        };

        var json = JsonNode.Parse(RunReport.ToJson(document))!.AsObject();

        Assert.Equal("headless", (string)json["mode"]!);
        Assert.Equal(4.5, (double)json["frameTimeMs"]!["max"]!);
        Assert.Equal(1.25, (double)json["frameTimeMs"]!["p50"]!);
        // Members that were never set have no key at all, rather than a null.
        Assert.False(json.ContainsKey("frameMs"));
        Assert.False(json.ContainsKey("steadyFps"));
        Assert.False(json.ContainsKey("matchEndCalls"));
        Assert.Equal("Bob", (string)json["kills"]![0]!["reciever"]!);
        // A false value is still written; only absent ones are dropped.
        Assert.True((bool)json["matches"]![0]!["scores"]![0]!["isBot"]! is false);
        // Comparing the whole text fixes the order of members too, and shows that hostChanges is
        // written as 0 though not given above.
        Assert.Equal(
            """{"role":"member","roomId":3,"path":"direct","relayConnection":"udp","relayEmbedded":true,"relay":"127.0.0.1:4296","roomName":"Den","rejoined":2,"hostChanges":0}""",
            json["online"]!.ToJsonString());
    }

    [Fact]
    public void TheReportIsWrittenWholeIntoNewFolders()
    {
        // The nested folder does not exist yet, so Write has to create it.
        var path = directory.Combine("nested", "run.json");

        RunReport.Write(path, Runner with { Frames = 3 });

        Assert.Equal(3, (int)JsonNode.Parse(File.ReadAllText(path))!["frames"]!);
        // Exactly one file may remain, so a temporary file left beside the report would fail here.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
