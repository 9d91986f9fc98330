namespace Zentari.Tests.Support;

/// <summary>A fresh folder under the system's temporary directory, removed with everything in it when disposed.</summary>
public sealed class TemporaryFolder : IDisposable
{
    public TemporaryFolder(string prefix = "zentari-tests-")
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    public string Path { get; }

    /// <summary>A path inside the folder.</summary>
    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still open (a child process that is being killed) leaves it for the system's clean-up.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }
    }
}
