namespace Zentari.Engine;

/// <summary>
/// Scenes of one world, each built by code. Loading a scene removes every object of the previous
/// one except those marked to survive scene loads, builds the new one and raises
/// <see cref="ActiveSceneChanged"/>.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = [];

    internal SceneManager(World world) => this.world = world;

    /// <summary>Raised after a scene load with the previous and the new scene name.</summary>
    public event Action<string?, string>? ActiveSceneChanged;

    /// <summary>Name of the scene loaded last; null before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>Whether a scene of this name can be loaded.</summary>
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Adds a scene, or replaces the builder of one with the same name. <paramref name="build"/> creates its objects; they wake when it returns.</summary>
    public void Register(string name, Action<World> build) => builders[name] = build;

    /// <summary>Keeps an object (a root object; children go with it) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject gameObject)
    {
        var root = gameObject.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        MarkPersistent(root);
    }

    /// <summary>Replaces the active scene at once; a scene that is not registered is an error.</summary>
    public void LoadScene(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            throw new InvalidOperationException($"Scene '{name}' is not registered.");
        }

        using var scope = world.Enter();
        var previous = ActiveScene;
        foreach (var gameObject in world.Objects.ToArray())
        {
            if (gameObject.Transform.Parent is null && gameObject.Scene is not null && !gameObject.IsDestroyed)
            {
                world.DestroyImmediate(gameObject);
            }
        }

        ActiveScene = name;
        using (world.BeginConstruction())
        {
            build(world);
        }

        var changed = ActiveSceneChanged;
        if (changed is not null)
        {
            world.Invoke(() => changed(previous, name), "Active scene changed");
        }
    }

    private static void MarkPersistent(Transform transform)
    {
        transform.GameObject.Scene = null;
        foreach (var child in transform.Children)
        {
            MarkPersistent(child);
        }
    }
}
