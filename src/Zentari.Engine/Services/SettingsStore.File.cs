using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zentari.Engine;

/// <summary>
/// The settings file: read within a size bound (a pipe or device in its place is never opened),
/// a bad one moved aside, and written atomically through a temporary file that is renamed.
/// </summary>
public sealed partial class SettingsStore
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people and tools, not embedded in a web page: keep names like "Zoë" readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // A repeated key would make the file ambiguous (and the object model refuses it), so it counts as corrupt.
    private static readonly JsonDocumentOptions ReaderOptions = new() { AllowDuplicateProperties = false };

    // The file's object, or null when it is missing or bad (a bad file has been reported and moved aside).
    private JsonObject? ReadFile()
    {
        byte[] content;
        try
        {
            if (!File.Exists(FilePath))
            {
                return null;
            }

            if (ReadBounded() is not { } read)
            {
                return null;
            }

            content = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"could not be read ({e.Message})");
            return null;
        }

        string problem;
        try
        {
            ReadOnlySpan<byte> json = content;
            if (json.StartsWith(Utf8ByteOrderMark))
            {
                json = json[Utf8ByteOrderMark.Length..];
            }

            if (JsonNode.Parse(json, documentOptions: ReaderOptions) is JsonObject root)
            {
                return root;
            }

            problem = "does not hold a JSON object";
        }
        catch (JsonException e)
        {
            // The parser's message quotes file content, which may be a secret: give only the position.
            problem = content.Length == 0 ? "is empty"
                : e.LineNumber is { } line ? $"is not valid JSON (line {line + 1}, byte {e.BytePositionInLine + 1})"
                : "is not valid JSON (a key is repeated or the nesting is too deep)";
        }

        SetAside(problem);
        return null;
    }

    /// <summary>
    /// The file's bytes when it is a regular file of at most <see cref="MaxFileBytes"/>; otherwise
    /// null, reported and moved aside. The size is taken from the file system before the file is
    /// opened: a pipe or a device (also behind a link) has none, so it is never opened, since
    /// opening a pipe waits for a writer and a device such as /dev/zero never ends.
    /// </summary>
    private byte[]? ReadBounded()
    {
        var target = new FileInfo(FilePath).ResolveLinkTarget(returnFinalTarget: true) ?? new FileInfo(FilePath);
        var length = target is FileInfo { Exists: true } file ? file.Length : 0;
        if (length == 0)
        {
            SetAside("is empty or not a regular file (a pipe or a device)");
            return null;
        }

        if (length > MaxFileBytes)
        {
            SetAside($"is larger than {MaxFileBytes} bytes");
            return null;
        }

        // Read no more than was announced, plus one byte to notice a file that does not end there.
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var buffer = new byte[length + 1];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }

        if (total > length)
        {
            SetAside("is not a regular file (it reads on beyond its size)");
            return null;
        }

        return buffer[..total];
    }

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private void SetAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var attempt = 1; File.Exists(aside) || Directory.Exists(aside); attempt++)
        {
            aside = $"{FilePath}.corrupt-{stamp}-{attempt}";
        }

        try
        {
            File.Move(FilePath, aside);
            warn?.Invoke($"Settings file {FilePath} {problem}; using defaults. The old file is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"Settings file {FilePath} {problem}; using defaults. It could not be moved aside ({e.Message}).");
        }
    }

    private bool WriteFile(JsonObject content)
    {
        var directory = Path.GetDirectoryName(FilePath) ?? ".";
        var temporary = Path.Combine(directory, $".{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            CreateDirectory(directory);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temporary, options))
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions))
                {
                    content.WriteTo(writer);
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temporary);
            warn?.Invoke($"Could not save settings to {FilePath} ({e.Message}); the values stay in memory and the next save tries again.");
            return false;
        }
    }

    private static void CreateDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
        }
        else
        {
            Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the save failure itself has been reported.
        }
    }
}
