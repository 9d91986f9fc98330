namespace Zentari.Engine;

/// <summary>
/// A value that exists once per world: what game code calls "process-wide" lives here, so that
/// several worlds in one process never see each other's registries and singletons.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly Func<T> create;

    /// <summary>Declares the value; <paramref name="create"/> makes it for each world on first use.</summary>
    public WorldLocal(Func<T> create) => this.create = create;

    /// <summary>The value of the current world, created on first use.</summary>
    public T Value
    {
        get => Of(World.Current);
        set => World.Current.Locals[this] = value;
    }

    /// <summary>The value of <paramref name="world"/>, created on first use.</summary>
    public T Of(World world)
    {
        if (world.Locals.TryGetValue(this, out var value))
        {
            return (T)value!;
        }

        var created = create();
        world.Locals[this] = created;
        return created;
    }
}
