namespace Zentari.Engine;

/// <summary>
/// An interface event with two kinds of listeners: those of the scene set-up (persistent) and
/// those added at run time. <see cref="RemoveAllListeners"/> removes only the run-time ones.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> persistent = [];
    private readonly List<Action> runtime = [];

    /// <summary>Number of listeners added by the scene set-up.</summary>
    public int PersistentCount => persistent.Count;

    /// <summary>Number of listeners added at run time.</summary>
    public int RuntimeCount => runtime.Count;

    /// <summary>Adds a listener that belongs to the scene set-up; <see cref="RemoveAllListeners"/> keeps it.</summary>
    public void AddPersistentListener(Action listener) => persistent.Add(listener);

    /// <summary>Adds a run-time listener; the same delegate added twice is called twice.</summary>
    public void AddListener(Action listener) => runtime.Add(listener);

    /// <summary>Removes one registration of a run-time listener; persistent ones cannot be removed.</summary>
    public void RemoveListener(Action listener) => runtime.Remove(listener);

    /// <summary>Removes every run-time listener; the persistent ones stay.</summary>
    public void RemoveAllListeners() => runtime.Clear();

    /// <summary>Calls the persistent listeners, then the run-time ones, each in the order added. Each list is copied just before it is walked, so a listener's changes to that list take effect at the next call; an exception stops the call and reaches the caller.</summary>
    public void Invoke()
    {
        foreach (var listener in persistent.ToArray())
        {
            listener();
        }

        foreach (var listener in runtime.ToArray())
        {
            listener();
        }
    }
}

/// <summary>An interface event carrying a value; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> persistent = [];
    private readonly List<Action<T>> runtime = [];

    /// <summary>Adds a listener that belongs to the scene set-up; <see cref="RemoveAllListeners"/> keeps it.</summary>
    public void AddPersistentListener(Action<T> listener) => persistent.Add(listener);

    /// <summary>Adds a run-time listener; the same delegate added twice is called twice.</summary>
    public void AddListener(Action<T> listener) => runtime.Add(listener);

    /// <summary>Removes one registration of a run-time listener; persistent ones cannot be removed.</summary>
    public void RemoveListener(Action<T> listener) => runtime.Remove(listener);

    /// <summary>Removes every run-time listener; the persistent ones stay.</summary>
    public void RemoveAllListeners() => runtime.Clear();

    /// <summary>Calls the persistent listeners, then the run-time ones, each in the order added, with <paramref name="value"/>. Each list is copied just before it is walked, so a listener's changes to that list take effect at the next call; an exception stops the call and reaches the caller.</summary>
    public void Invoke(T value)
    {
        foreach (var listener in persistent.ToArray())
        {
            listener(value);
        }

        foreach (var listener in runtime.ToArray())
        {
            listener(value);
        }
    }
}
