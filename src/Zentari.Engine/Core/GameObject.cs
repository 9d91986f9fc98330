using System.Diagnostics.CodeAnalysis;

namespace Zentari.Engine;

/// <summary>
/// An object of a world: a name, a tag, an active flag, a transform, components and children.
/// Created in the current world; inside a template or scene build its components wake only when
/// the build is complete, so that the builder can fill their fields first.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> ComponentList = [];
    private bool activeSelf = true;

    /// <summary>Creates an object in the current world, optionally under a parent.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(World.Current, name, parent)
    {
    }

    /// <summary>Creates an object in <paramref name="world"/>, in its active scene, optionally under a parent (at the parent's origin).</summary>
    public GameObject(World world, string name, Transform? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Scene = world.Scenes.ActiveScene;
        world.RegisterObject(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, keepWorldPose: false);
        }
    }

    /// <summary>The world the object lives in, for its whole life.</summary>
    public World World { get; }

    /// <summary>Name for logs, <see cref="Transform.Find"/> and tests; not unique.</summary>
    public string Name { get; set; }

    /// <summary>Free-form tag for <see cref="World.FindWithTag"/> and <see cref="CompareTag"/>; "MainCamera" marks the camera drawn to the screen.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Free-form layer number; physics queries and drawing may filter on it.</summary>
    public int Layer { get; set; }

    /// <summary>Position, rotation, scale and place in the hierarchy; every object has exactly one.</summary>
    public Transform Transform { get; }

    /// <summary>The template this object was instantiated from; null for objects made any other way.</summary>
    public Template? Template { get; internal set; }

    /// <summary>The scene this object belongs to; null for objects that survive scene loads.</summary>
    public string? Scene { get; internal set; }

    /// <summary>The object's own active flag, as last given to <see cref="SetActive"/>; the object may still be inactive through a parent.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Whether the object takes part in the frame: active itself, not destroyed, and every ancestor active.</summary>
    public bool ActiveInHierarchy =>
        activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>True once the object has been removed from its world.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from a destroy request until the end of the frame, when the object is removed.</summary>
    public bool IsPendingDestroy { get; internal set; }

    internal bool UnderConstruction { get; set; }

    /// <summary>The components in the order added, including those waiting to be destroyed at the end of the frame.</summary>
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Whether the tag is exactly <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object on or off. When that changes whether it (and its descendants) are active in the hierarchy, their components get Awake/OnEnable or OnDisable at once, and deactivation stops their routines.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveChanged(wasActive);
    }

    /// <summary>Adds a component; it wakes at once unless the object is inactive or still being built.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> (a class or an interface) on this object, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in ComponentList)
        {
            if (!component.IsDestroyed && component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Finds the first live component of type <typeparamref name="T"/>; false (and <paramref name="component"/> null) when there is none.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> on this object, in the order added; empty when none.</summary>
    public T[] GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var component in ComponentList)
        {
            if (!component.IsDestroyed && component is T match)
            {
                found.Add(match);
            }
        }

        return [.. found];
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every live component of the type on this object and its descendants, depth first; inactive objects (and what is under them) are skipped unless <paramref name="includeInactive"/> is set.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    /// <summary>The first live component of the type on this object or its nearest ancestor that has one, or null; active or not.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Removes the object (and its children) at the end of the current frame.</summary>
    public static void Destroy(GameObject? gameObject) => gameObject?.World.Destroy(gameObject);

    /// <summary>The object's <see cref="Name"/>, for logs.</summary>
    public override string ToString() => Name;

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive || UnderConstruction)
        {
            return;
        }

        if (isActive)
        {
            World.Lifecycle.Activate(this);
        }
        else
        {
            World.Lifecycle.Deactivate(this);
        }
    }

    private void Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        component.GameObject = this;
        ComponentList.Add(component);
        World.RegisterComponent(component);
        if (!UnderConstruction && ActiveInHierarchy)
        {
            World.Lifecycle.Wake(component);
        }
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in ComponentList)
        {
            if (!component.IsDestroyed && component is T match)
            {
                found.Add(match);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(found, includeInactive);
        }
    }
}

/// <summary>Null-and-destroyed tests in one place: a destroyed object counts as absent.</summary>
public static class ObjectExtensions
{
    /// <summary>Whether the object exists and has not been removed; true still while a destroy request waits for the end of the frame.</summary>
    public static bool IsAlive([NotNullWhen(true)] this GameObject? gameObject) => gameObject is not null && !gameObject.IsDestroyed;

    /// <summary>Whether the component exists and neither it nor its object has been removed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? component) =>
        component is not null && !component.IsDestroyed && !component.GameObject.IsDestroyed;

    /// <summary>Whether the transform exists and its object has not been removed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Transform? transform) => transform is not null && !transform.GameObject.IsDestroyed;
}
