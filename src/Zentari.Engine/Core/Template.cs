namespace Zentari.Engine;

/// <summary>
/// A code-built object factory: <see cref="Build"/> creates the object tree and fills its
/// components' fields; <see cref="World.Instantiate"/> then places it and wakes it.
/// </summary>
public sealed class Template
{
    private readonly Func<World, GameObject> build;

    /// <summary>Makes a template; <paramref name="build"/> creates the root object (and its children) in the given world and returns the root.</summary>
    public Template(string id, Func<World, GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        Id = id;
        this.build = build;
    }

    /// <summary>Name that identifies the template in its registry and in logs; never empty.</summary>
    public string Id { get; }

    internal GameObject Build(World world) => build(world);

    /// <summary>The template's <see cref="Id"/>, for logs.</summary>
    public override string ToString() => Id;
}
