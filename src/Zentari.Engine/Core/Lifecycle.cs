/*
 * Turns activation, enabling and destruction into component callbacks, with flags on each
 * component recording how far it has got. Activate walks a tree downwards and wakes each
 * component, which leads on to Enable; Deactivate mirrors it through Disable. Destroying an object
 * first deactivates its tree, then DestroyTree raises OnDestroy from the leaves up. Loops run over
 * array copies because callbacks may change the component and child lists.
 */
namespace Zentari.Engine;

/// <summary>Runs the lifecycle callbacks of components in their fixed order, catching their errors.</summary>
internal sealed class Lifecycle
{
    private readonly World world;

    public Lifecycle(World world) => this.world = world;

    /// <summary>Awake, then OnEnable when enabled. The object is active in the hierarchy.</summary>
    public void Wake(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (!component.Awoken)
        {
            // Set before the call, so an Awake that leads back here does not run twice.
            component.Awoken = true;
            world.Invoke(component, static c => c.Awake(), "Awake");
        }

        // Checked only after Awake, which may itself have disabled, deactivated or destroyed the
        // component.
        if (component.Enabled && component.GameObject.ActiveInHierarchy && !component.IsDestroyed)
        {
            Enable(component);
        }
    }

    public void Enable(Component component)
    {
        if (component.IsEnabledNow || component.IsDestroyed)
        {
            return;
        }

        // Set before OnEnable runs: a nested Enable returns early, and a Disable from inside the
        // callback still raises OnDisable.
        component.IsEnabledNow = true;
        if (!component.Started)
        {
            world.QueueStart(component);
        }

        world.Invoke(component, static c => c.OnEnable(), "OnEnable");
    }

    public void Disable(Component component)
    {
        if (!component.IsEnabledNow)
        {
            return;
        }

        component.IsEnabledNow = false;
        world.Invoke(component, static c => c.OnDisable(), "OnDisable");
    }

    /// <summary>The object (and its active descendants) became active in the hierarchy.</summary>
    public void Activate(GameObject gameObject)
    {
        if (!gameObject.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in gameObject.ComponentList.ToArray())
        {
            Wake(component);
        }

        foreach (var child in gameObject.Transform.Children.ToArray())
        {
            // A child switched off itself keeps its whole subtree asleep, even under an active
            // parent.
            if (child.GameObject.ActiveSelf)
            {
                Activate(child.GameObject);
            }
        }
    }

    /// <summary>The object (and its descendants) stopped being active: OnDisable and routines stop.</summary>
    public void Deactivate(GameObject gameObject)
    {
        foreach (var component in gameObject.ComponentList.ToArray())
        {
            Disable(component);
        }

        world.Routines.StopAllOn(gameObject);
        foreach (var child in gameObject.Transform.Children.ToArray())
        {
            if (child.GameObject.ActiveSelf)
            {
                Deactivate(child.GameObject);
            }
        }
    }

    /// <summary>Removes an object now: OnDisable, OnDestroy, children first removed with it.</summary>
    public void DestroyNow(GameObject gameObject)
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }

        if (gameObject.ActiveInHierarchy)
        {
            // Runs over the whole tree first, so the OnDisable calls come before the first
            // OnDestroy.
            Deactivate(gameObject);
        }

        DestroyTree(gameObject);
        // Only the top object is unlinked from its parent; a root has none.
        gameObject.Transform.Parent?.RemoveChild(gameObject.Transform);
    }

    public void DestroyNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        Disable(component);
        // Follows Disable so that routines started by OnDisable are stopped too.
        world.Routines.StopAll(component);
        world.Invocations.Cancel(component);
        // A component that never woke gets no OnDestroy.
        if (component.Awoken)
        {
            world.Invoke(component, static c => c.OnDestroy(), "OnDestroy");
        }

        component.IsDestroyed = true;
        component.GameObject.ComponentList.Remove(component);
    }

    /// <summary>
    /// Children go first: for A holding B holding C, OnDestroy runs on C, B, then A.
    /// </summary>
    private void DestroyTree(GameObject gameObject)
    {
        foreach (var child in gameObject.Transform.Children.ToArray())
        {
            DestroyTree(child.GameObject);
        }

        // Also reaches inactive objects, which Deactivate skips.
        world.Routines.StopAllOn(gameObject);
        foreach (var component in gameObject.ComponentList.ToArray())
        {
            world.Invocations.Cancel(component);
            // An earlier OnDestroy may already have destroyed a component still in this copy.
            if (component.Awoken && !component.IsDestroyed)
            {
                world.Invoke(component, static c => c.OnDestroy(), "OnDestroy");
            }

            component.IsDestroyed = true;
        }

        gameObject.IsDestroyed = true;
        gameObject.IsPendingDestroy = false;
        world.MarkRemoved();
    }
}
