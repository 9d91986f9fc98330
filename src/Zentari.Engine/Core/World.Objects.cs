using System.Numerics;

namespace Zentari.Engine;

/// <summary>
/// Objects: creating them from templates (in a construction scope, so that nothing starts half
/// built), destroying them at the end of the frame or at once, and finding them by type, tag and
/// camera.
/// </summary>
public sealed partial class World
{
    /// <summary>Creates an object from a template and wakes its components before returning.</summary>
    public GameObject Instantiate(Template template, Vector3 position = default, float rotation = 0f, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        using var scope = Enter();
        using var build = BeginConstruction();
        var root = template.Build(this);
        root.Template = template;
        if (parent is not null)
        {
            root.Transform.SetParent(parent, keepWorldPose: false);
        }

        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        return root;
    }

    /// <summary>
    /// Defers Awake and OnEnable of every object created until the scope ends, so that a builder
    /// can set fields first. Scopes nest; the outermost one wakes everything in creation order.
    /// </summary>
    public ConstructionScope BeginConstruction()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    /// <summary>Marks an object (and its children) for removal at the end of the frame; asking twice is harmless.</summary>
    public void Destroy(GameObject gameObject)
    {
        if (gameObject.IsDestroyed || gameObject.IsPendingDestroy)
        {
            return;
        }

        gameObject.IsPendingDestroy = true;
        pendingObjects.Add(gameObject);
    }

    /// <summary>Marks a single component for removal at the end of the frame; its object stays.</summary>
    public void Destroy(Component component)
    {
        if (!component.IsDestroyed)
        {
            pendingComponents.Add(component);
        }
    }

    /// <summary>Removes an object at once, with its callbacks; used by scene loads and hosts.</summary>
    public void DestroyImmediate(GameObject gameObject)
    {
        using var scope = Enter();
        Lifecycle.DestroyNow(gameObject);
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in creation order, or null. Only objects active in the hierarchy count unless <paramref name="includeInactive"/> is set; a disabled component on an active object counts.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed && (includeInactive || component.GameObject.ActiveInHierarchy))
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in creation order (empty when none), with the same filter as <see cref="FindObjectOfType"/>.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed && (includeInactive || component.GameObject.ActiveInHierarchy))
            {
                found.Add(match);
            }
        }

        return [.. found];
    }

    /// <summary>The first object active in the hierarchy whose tag is exactly <paramref name="tag"/>, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var gameObject in objects)
        {
            if (!gameObject.IsDestroyed && gameObject.ActiveInHierarchy && gameObject.Tag == tag)
            {
                return gameObject;
            }
        }

        return null;
    }

    /// <summary>The camera drawn to the screen: the first active one tagged "MainCamera", else any active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? fallback = null;
            foreach (var component in components)
            {
                if (component is Camera camera && camera.IsActiveAndEnabled)
                {
                    if (camera.CompareTag("MainCamera"))
                    {
                        return camera;
                    }

                    fallback ??= camera;
                }
            }

            return fallback;
        }
    }

    internal void RegisterObject(GameObject gameObject)
    {
        objects.Add(gameObject);
        if (constructionDepth > 0)
        {
            gameObject.UnderConstruction = true;
            constructed.Add(gameObject);
        }
    }

    internal void RegisterComponent(Component component) => components.Add(component);

    internal void QueueStart(Component component) => startQueue.Add(component);

    internal void MarkRemoved() => removals = true;

    internal void EndConstruction()
    {
        if (--constructionDepth > 0)
        {
            return;
        }

        var built = constructed.ToArray();
        constructed.Clear();
        foreach (var gameObject in built)
        {
            gameObject.UnderConstruction = false;
        }

        foreach (var gameObject in built)
        {
            if (gameObject.IsDestroyed || !gameObject.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var component in gameObject.ComponentList.ToArray())
            {
                Lifecycle.Wake(component);
            }
        }
    }

    private void RemoveDestroyed()
    {
        if (pendingComponents.Count > 0)
        {
            var doomed = pendingComponents.ToArray();
            pendingComponents.Clear();
            foreach (var component in doomed)
            {
                Lifecycle.DestroyNow(component);
            }

            removals = true;
        }

        while (pendingObjects.Count > 0)
        {
            var doomed = pendingObjects.ToArray();
            pendingObjects.Clear();
            foreach (var gameObject in doomed)
            {
                Lifecycle.DestroyNow(gameObject);
            }
        }

        if (removals)
        {
            removals = false;
            objects.RemoveAll(static o => o.IsDestroyed);
            components.RemoveAll(static c => c.IsDestroyed);
        }
    }
}
