// Temporary stand-ins so the engine core builds before src/Zentari.Engine/Services lands.
// Delete this file together with adding the real SettingsStore, RandomSource and LinkOpener.
namespace Zentari.Engine;

public sealed class SettingsStore
{
}

public sealed class RandomSource(int seed)
{
    private readonly Random random = new(seed);

    public int Range(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);

    public float Value() => random.NextSingle();
}

public static class LinkOpener
{
    public static bool TryOpen(string url, Action<string>? warn) => false;
}
