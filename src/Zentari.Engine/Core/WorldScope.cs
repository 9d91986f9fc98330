namespace Zentari.Engine;

/// <summary>Restores the previously current world when disposed.</summary>
public readonly struct WorldScope(World? previous) : IDisposable
{
    /// <summary>Makes the previously current world (or none) current again.</summary>
    public void Dispose() => World.Restore(previous);
}
