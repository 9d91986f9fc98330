using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zentari.Engine;

/// <summary>
/// Persistent key-value settings kept as one JSON object in a file: texts as JSON strings, 32-bit floats as
/// JSON numbers written in their shortest round-trip form. Members of other types that other tools put into
/// the file are kept unchanged.
/// </summary>
/// <remarks>
/// Every set or delete writes through at once, so nothing is lost if the game ends abruptly. A write costs a
/// small read, a small write, a flush to disk and a rename; setting a value it already has writes nothing,
/// and <see cref="BeginBatch"/> groups several changes into one write. A save re-reads the file and applies
/// only the keys this store changed, so two game instances (or an editing tool) sharing the file do not undo
/// each other's keys. The file is replaced atomically (temporary file in the same directory, flushed, then
/// renamed), and on Unix it is created readable by its owner only because it may hold the player's secret
/// code. The store is safe to use from several threads.
/// </remarks>
public sealed partial class SettingsStore
{
    /// <summary>The file name of the settings inside the configuration directory.</summary>
    public const string FileName = "settings.json";

    /// <summary>Largest settings file read, in bytes; the game's own settings take a few hundred.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly object gate = new();
    private readonly Action<string>? warn;

    // Keys changed by this store since the last successful save; a null value marks a deleted key.
    private readonly Dictionary<string, JsonValue?> pending = new(StringComparer.Ordinal);

    // Keys whose stored value had the wrong type when read, with the default handed out instead:
    // writing that default back would silently destroy what the player or a tool put there.
    private readonly Dictionary<string, JsonValue> mistyped = new(StringComparer.Ordinal);
    private JsonObject values;
    private int batchDepth;

    /// <summary>
    /// Opens the settings kept in <paramref name="filePath"/>. A missing file gives an empty store; an
    /// unreadable or corrupt one, one larger than <see cref="MaxFileBytes"/>, or a pipe or device in
    /// its place (also through a link) gives an empty store and a warning, without waiting on it,
    /// and is moved aside as <c>settings.json.corrupt-&lt;timestamp&gt;</c> so that nothing of it is lost.
    /// </summary>
    /// <param name="filePath">The settings file; its directory is created on the first save.</param>
    /// <param name="warn">Receives warning log lines (never any stored value).</param>
    /// <param name="info">Receives one information line saying where the settings come from.</param>
    public SettingsStore(string filePath, Action<string>? warn = null, Action<string>? info = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        this.warn = warn;
        var stored = ReadFile();
        values = stored ?? new JsonObject();
        if (stored is not null)
        {
            info?.Invoke($"Settings read from {FilePath}");
        }
        else if (!File.Exists(FilePath))
        {
            info?.Invoke($"No settings at {FilePath} yet; using defaults");
        }
    }

    /// <summary>The full path of the settings file.</summary>
    public string FilePath { get; }

    /// <summary>The user's configuration directory for the game (see <see cref="ConfigDirectory"/>).</summary>
    public static string DefaultDirectory() => ConfigDirectory.ForCurrentUser();

    /// <summary>The settings file inside <paramref name="directory"/>.</summary>
    public static string PathIn(string directory) => Path.Combine(directory, FileName);

    /// <summary>Whether a value of any type is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    /// <summary>
    /// The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is
    /// none or the value is not a text. A value of another type is reported once and left in the
    /// file: setting the same default back does not replace it.
    /// </summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!values.TryGetPropertyValue(key, out var node))
            {
                return defaultValue;
            }

            if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
            {
                return value.GetValue<string>();
            }

            Mistyped(key, node, "a text", JsonValue.Create(defaultValue));
            return defaultValue;
        }
    }

    /// <summary>
    /// The 32-bit float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when
    /// there is none or the value is not a finite number that fits. Such a value is reported once
    /// and left in the file, as with <see cref="GetString"/>.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!values.TryGetPropertyValue(key, out var node))
            {
                return defaultValue;
            }

            if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number
                && value.TryGetValue(out float number) && float.IsFinite(number))
            {
                return number;
            }

            Mistyped(key, node, "a number", float.IsFinite(defaultValue) ? JsonValue.Create(defaultValue) : null);
            return defaultValue;
        }
    }

    /// <summary>Stores a text under <paramref name="key"/> (replacing a value of any type) and saves.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (values.TryGetPropertyValue(key, out var node) && node is JsonValue current
                && current.GetValueKind() == JsonValueKind.String && current.GetValue<string>() == value)
            {
                return;
            }

            var replacement = JsonValue.Create(value);
            if (KeepsMistyped(key, replacement))
            {
                return;
            }

            Change(key, replacement);
        }
    }

    /// <summary>
    /// Stores a 32-bit float under <paramref name="key"/> (replacing a value of any type) and saves.
    /// JSON has no form for NaN or infinities: such a value is refused with a warning and the stored value stays.
    /// </summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            warn?.Invoke($"Setting \"{key}\" was not changed: {value.ToString(CultureInfo.InvariantCulture)} cannot be stored.");
            return;
        }

        lock (gate)
        {
            if (values.TryGetPropertyValue(key, out var node) && node is JsonValue current
                && current.GetValueKind() == JsonValueKind.Number && current.TryGetValue(out float stored)
                && BitConverter.SingleToInt32Bits(stored) == BitConverter.SingleToInt32Bits(value))
            {
                return;
            }

            var replacement = JsonValue.Create(value);
            if (KeepsMistyped(key, replacement))
            {
                return;
            }

            Change(key, replacement);
        }
    }

    /// <summary>Removes the value stored under <paramref name="key"/>, if any, and saves.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            mistyped.Remove(key);
            if (values.ContainsKey(key))
            {
                Change(key, null);
            }
        }
    }

    /// <summary>
    /// Defers the saves of sets and deletes until the returned scope is disposed; then everything changed is
    /// written once. Scopes may nest; the outermost one saves.
    /// </summary>
    public IDisposable BeginBatch()
    {
        lock (gate)
        {
            batchDepth++;
        }

        return new BatchScope(this);
    }

    /// <summary>
    /// Writes the changed keys to the file if there are any. A failing write logs a warning, keeps every
    /// value in memory and is tried again by the next save.
    /// </summary>
    /// <returns>True when the file holds every change made through this store.</returns>
    public bool Save()
    {
        lock (gate)
        {
            if (pending.Count == 0)
            {
                return true;
            }

            // Start from what is on disk now, so keys that others wrote since we loaded survive.
            var merged = File.Exists(FilePath) ? ReadFile() ?? values : values;
            if (!ReferenceEquals(merged, values))
            {
                foreach ((var key, var value) in pending)
                {
                    if (value is null)
                    {
                        merged.Remove(key);
                    }
                    else
                    {
                        merged[key] = value.DeepClone();
                    }
                }
            }

            if (!WriteFile(merged))
            {
                return false;
            }

            values = merged;
            pending.Clear();
            return true;
        }
    }

    // Reports a value of the wrong type once (by its JSON kind, never the value, which may be a secret).
    private void Mistyped(string key, JsonNode? node, string wanted, JsonValue? handedOut)
    {
        if (mistyped.ContainsKey(key))
        {
            return;
        }

        mistyped[key] = handedOut ?? JsonValue.Create(0);
        var kind = node is null ? "null" : node.GetValueKind() switch
        {
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number out of range",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => "null",
        };
        warn?.Invoke($"Setting \"{key}\" in {FilePath} holds {kind}, not {wanted}; the default is used and the stored value is left as it is.");
    }

    // A write of the default handed out for a mistyped key is the game writing back what it read:
    // the stored value stays. Any other value replaces it, and says so.
    private bool KeepsMistyped(string key, JsonValue replacement)
    {
        if (!mistyped.TryGetValue(key, out var handedOut))
        {
            return false;
        }

        if (JsonNode.DeepEquals(handedOut, replacement))
        {
            return true;
        }

        mistyped.Remove(key);
        warn?.Invoke($"Setting \"{key}\" in {FilePath}: the stored value of the wrong type is replaced by the new one.");
        return false;
    }

    private void Change(string key, JsonValue? value)
    {
        if (value is null)
        {
            values.Remove(key);
        }
        else
        {
            values[key] = value;
        }

        pending[key] = (JsonValue?)value?.DeepClone();
        if (batchDepth == 0)
        {
            Save();
        }
    }

    private void EndBatch()
    {
        lock (gate)
        {
            batchDepth--;
            if (batchDepth == 0)
            {
                Save();
            }
        }
    }

    private sealed class BatchScope(SettingsStore store) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                store.EndBatch();
            }
        }
    }
}
