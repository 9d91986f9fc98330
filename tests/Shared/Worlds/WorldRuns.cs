using Zentari.Engine;

namespace Zentari.Tests.Support;

/// <summary>Something a test drives that owns one world: a peer, a game, a menu.</summary>
public interface IWorldHolder
{
    World World { get; }
}

/// <summary>Runs test code as the current world, as the world's own components run.</summary>
public static class WorldRuns
{
    public static void Run(this World world, Action action)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(action);
        using (world.Enter())
        {
            action();
        }
    }

    public static T Run<T>(this World world, Func<T> action)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(action);
        using (world.Enter())
        {
            return action();
        }
    }

    public static void Run(this IWorldHolder holder, Action action)
    {
        ArgumentNullException.ThrowIfNull(holder);
        holder.World.Run(action);
    }

    public static T Run<T>(this IWorldHolder holder, Func<T> action)
    {
        ArgumentNullException.ThrowIfNull(holder);
        return holder.World.Run(action);
    }
}
