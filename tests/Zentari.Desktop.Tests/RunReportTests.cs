using System.Text.Json.Nodes;
using Zentari.Desktop;

namespace Zentari.Desktop.Tests;

public sealed class RunReportTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zentari-report-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void SectionsAreReadWhenTheReportIsBuiltAndABrokenOneLosesNothingElse()
    {
        var report = new RunReport();
        var kills = 1;
        report.AddSection("kills", () => kills);
        report.AddSection("broken", () => throw new InvalidOperationException("no scores"));
        var failures = new List<string>();
        kills = 7;

        var json = report.Build(new JsonObject { ["frames"] = 60 }, failures.Add);

        Assert.Equal(60, (int)json["frames"]!);
        Assert.Equal(7, (int)json["kills"]!);
        Assert.True(json.ContainsKey("broken"));
        Assert.Null(json["broken"]);
        Assert.Contains("no scores", Assert.Single(failures), StringComparison.Ordinal);
    }

    [Fact]
    public void TheReportIsWrittenWholeIntoNewFolders()
    {
        var path = Path.Combine(directory, "nested", "run.json");

        RunReport.Write(path, new JsonObject { ["frames"] = 3 });

        Assert.Equal(3, (int)JsonNode.Parse(File.ReadAllText(path))!["frames"]!);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
