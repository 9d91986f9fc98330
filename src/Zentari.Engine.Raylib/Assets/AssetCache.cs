namespace Zentari.Engine.Raylib;

/// <summary>
/// Loads files under an asset root on first use and keeps them. A file that is missing or cannot
/// be read is reported once (the error is remembered, so later frames stay quiet) and then
/// answers with the fallback the caller chooses.
/// </summary>
internal sealed class AssetCache<TAsset>
    where TAsset : struct
{
    private readonly string kind;
    private readonly Func<string, TAsset?> load;
    private readonly Action<string> reportError;
    private readonly Dictionary<string, TAsset> loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);

    /// <param name="kind">What the files are ("Sprite", "Sound"), for the error lines.</param>
    /// <param name="load">Loads a full path; null when the file cannot be read.</param>
    /// <param name="reportError">Writes an error line.</param>
    public AssetCache(string kind, Func<string, TAsset?> load, Action<string> reportError)
    {
        this.kind = kind;
        this.load = load;
        this.reportError = reportError;
    }

    public string Root { get; set; } = string.Empty;

    public IEnumerable<TAsset> Loaded => loaded.Values;

    public int FailedCount => failed.Count;

    public string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(Root, path);

    /// <summary>The asset for a path, or false when it is missing or unreadable.</summary>
    public bool TryGet(string path, out TAsset asset)
    {
        if (loaded.TryGetValue(path, out asset))
        {
            return true;
        }

        if (failed.Contains(path))
        {
            return false;
        }

        var full = Resolve(path);
        TAsset? result = null;
        string? problem = null;
        if (!File.Exists(full))
        {
            problem = $"{kind} file not found: {full}";
        }
        else
        {
            try
            {
                result = load(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                problem = $"{kind} file could not be read: {full} ({e.Message})";
            }

            if (result is null)
            {
                problem ??= $"{kind} file could not be read: {full}";
            }
        }

        if (problem is not null)
        {
            failed.Add(path);
            reportError(problem);
            asset = default;
            return false;
        }

        asset = result!.Value;
        loaded[path] = asset;
        return true;
    }

    /// <summary>Forgets everything, handing each loaded asset to <paramref name="unload"/>.</summary>
    public void Clear(Action<TAsset> unload)
    {
        foreach (var asset in loaded.Values)
        {
            unload(asset);
        }

        loaded.Clear();
        failed.Clear();
    }
}
