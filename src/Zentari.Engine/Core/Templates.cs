namespace Zentari.Engine;

/// <summary>
/// A code-built object factory: <see cref="Build"/> creates the object tree and fills its
/// components' fields; <see cref="World.Instantiate"/> then places it and wakes it.
/// </summary>
public sealed class Template
{
    private readonly Func<World, GameObject> build;

    public Template(string id, Func<World, GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        Id = id;
        this.build = build;
    }

    public string Id { get; }

    internal GameObject Build(World world) => build(world);

    public override string ToString() => Id;
}

/// <summary>Templates of one world by id.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> templates = [];

    internal TemplateRegistry(World world) => _ = world;

    public void Register(Template template) => templates[template.Id] = template;

    public Template? Get(string id) => templates.GetValueOrDefault(id);

    public IEnumerable<Template> All => templates.Values;
}
