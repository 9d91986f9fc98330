namespace Zentari.Engine;

/// <summary>Ends a construction scope; see <see cref="World.BeginConstruction"/>.</summary>
public readonly struct ConstructionScope(World world) : IDisposable
{
    /// <summary>Ends the scope; at the outermost one every object built inside wakes, in creation order.</summary>
    public void Dispose() => world.EndConstruction();
}
