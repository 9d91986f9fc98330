namespace Zentari.Engine;

/// <summary>
/// Finds the canvases of a world in the order they are drawn: lower <see cref="Canvas.SortOrder"/>
/// first, and among equal orders the one created first. Input goes the opposite way.
/// </summary>
public static class InterfaceCanvases
{
    /// <summary>Fills <paramref name="into"/> with every active root canvas, in drawing order.</summary>
    public static void Collect(World world, List<Canvas> into)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var gameObject = objects[i];
            if (gameObject.IsDestroyed || !gameObject.ActiveInHierarchy)
            {
                continue;
            }

            var canvas = gameObject.GetComponent<Canvas>();
            if (canvas is null || !canvas.Enabled || HasCanvasAbove(gameObject))
            {
                continue;
            }

            Insert(into, canvas);
        }
    }

    // A canvas inside another one is laid out and drawn as part of the outer tree.
    private static bool HasCanvasAbove(GameObject gameObject)
    {
        for (var parent = gameObject.Transform.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.GameObject.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    // Stable insertion keeps creation order among equal sort orders without allocating.
    private static void Insert(List<Canvas> list, Canvas canvas)
    {
        var index = list.Count;
        while (index > 0 && list[index - 1].SortOrder > canvas.SortOrder)
        {
            index--;
        }

        list.Insert(index, canvas);
    }
}
