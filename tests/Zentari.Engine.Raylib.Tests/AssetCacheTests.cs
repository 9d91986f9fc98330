/*
 * Exercises the cache with a fake loader, so no window or real image is needed. NewCache wires the
 * cache to two lists: Load records each path it is asked for, and the cache's error callback fills
 * errors. Calling TryGet twice and then counting both lists shows whether a result, good or bad,
 * is remembered.
 */
using Zentari.Engine.Raylib;

namespace Zentari.Engine.Raylib.Tests;

public sealed class AssetCacheTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("zentari-assets-").FullName;
    private readonly List<string> errors = [];
    private readonly List<string> loads = [];

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void AMissingFileIsReportedOnceAndNeverLoaded()
    {
        var cache = NewCache();

        Assert.False(cache.TryGet("sprites/none.png", out _));
        Assert.False(cache.TryGet("sprites/none.png", out _));

        var error = Assert.Single(errors);
        Assert.Contains("Sprite file not found", error, StringComparison.Ordinal);
        Assert.Contains(Path.Combine("sprites", "none.png"), error, StringComparison.Ordinal);
        // An empty list shows that the cache finds the file missing before it calls the loader.
        Assert.Empty(loads);
    }

    [Theory]
    [InlineData("broken.png", "could not be read")]
    [InlineData("throws.png", "could not be read")]
    public void AnUnreadableFileIsReportedOnce(string name, string expected)
    {
        // The file must exist, or the cache would report it as not found and skip the loader.
        File.WriteAllText(Path.Combine(root, name), "not an image");
        var cache = NewCache();

        Assert.False(cache.TryGet(name, out _));
        Assert.False(cache.TryGet(name, out _));

        Assert.Contains(expected, Assert.Single(errors), StringComparison.Ordinal);
        Assert.Single(loads);
    }

    [Fact]
    public void AGoodFileIsLoadedOnceAndKept()
    {
        File.WriteAllText(Path.Combine(root, "good.png"), "pixels");
        var cache = NewCache();

        Assert.True(cache.TryGet("good.png", out var first));
        Assert.True(cache.TryGet("good.png", out var second));

        Assert.Equal(42, first);
        Assert.Equal(first, second);
        Assert.Single(loads);
        Assert.Empty(errors);
    }

    private AssetCache<int> NewCache() => new("Sprite", Load, errors.Add) { Root = root };

    /// <summary>
    /// Covers both ways a load can fail: null for broken.png and an exception for throws.png. The
    /// cache has to turn either into the same error.
    /// </summary>
    private int? Load(string fullPath)
    {
        loads.Add(fullPath);
        return Path.GetFileName(fullPath) switch
        {
            "good.png" => 42,
            "throws.png" => throw new IOException("disk trouble"),
            _ => null,
        };
    }
}
