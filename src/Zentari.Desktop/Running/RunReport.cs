using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zentari.Desktop;

/// <summary>
/// The JSON summary of a run (<c>--report</c>): the runner's own figures plus sections that the
/// game adds, each read when the report is written so that it holds the final state.
/// </summary>
public sealed class RunReport
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly List<(string Name, Func<JsonNode?> Read)> sections = [];

    /// <summary>Adds a top-level member whose value is read when the report is written.</summary>
    public void AddSection(string name, Func<JsonNode?> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(read);
        sections.RemoveAll(s => s.Name == name);
        sections.Add((name, read));
    }

    /// <summary>The report as JSON: <paramref name="runner"/> first, then every section.</summary>
    public JsonObject Build(JsonObject runner, Action<string>? reportFailure = null)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var root = new JsonObject();
        foreach (var (name, value) in runner.ToArray())
        {
            runner.Remove(name);
            root[name] = value;
        }

        foreach (var (name, read) in sections)
        {
            try
            {
                root[name] = read();
            }
            catch (Exception e)
            {
                // One broken section must not lose the rest of the report.
                reportFailure?.Invoke($"Report section \"{name}\" failed: {e.Message}");
                root[name] = null;
            }
        }

        return root;
    }

    /// <summary>Writes the JSON to <paramref name="path"/> through a temporary file, so a reader never sees half of it.</summary>
    public static void Write(string path, JsonObject report)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temporary = full + ".tmp";
        File.WriteAllText(temporary, report.ToJsonString(Indented));
        File.Move(temporary, full, overwrite: true);
    }
}
