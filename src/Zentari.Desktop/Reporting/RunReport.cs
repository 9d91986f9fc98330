using System.Text.Json;

namespace Zentari.Desktop;

/// <summary>
/// Collects the report of a run (<c>--report</c>): the runner's own figures plus sections that the
/// game adds, each filled when the report is written so that it holds the final state.
/// </summary>
public sealed class RunReport
{
    private readonly List<(string Name, Func<RunReportDocument, RunReportDocument> Fill)> sections = [];

    /// <summary>Adds a section: <paramref name="fill"/> returns the document with its part set. A later section of the same name replaces it.</summary>
    public void AddSection(string name, Func<RunReportDocument, RunReportDocument> fill)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(fill);
        sections.RemoveAll(s => s.Name == name);
        sections.Add((name, fill));
    }

    /// <summary>The report: <paramref name="runner"/> with every section filled in; a section that throws is reported and left out.</summary>
    public RunReportDocument Build(RunReportDocument runner, Action<string>? reportFailure = null)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var document = runner;
        foreach (var (name, fill) in sections)
        {
            try
            {
                document = fill(document);
            }
            catch (Exception e)
            {
                // One broken section must not lose the rest of the report.
                reportFailure?.Invoke($"Report section \"{name}\" failed: {e.Message}");
            }
        }

        return document;
    }

    /// <summary>The report as JSON text.</summary>
    public static string ToJson(RunReportDocument document) =>
        JsonSerializer.Serialize(document, RunReportJsonContext.Default.RunReportDocument);

    /// <summary>Writes the JSON to <paramref name="path"/> through a temporary file, so a reader never sees half of it.</summary>
    public static void Write(string path, RunReportDocument document)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temporary = full + ".tmp";
        File.WriteAllText(temporary, ToJson(document));
        File.Move(temporary, full, overwrite: true);
    }
}
