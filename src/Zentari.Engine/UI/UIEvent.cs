namespace Zentari.Engine;

/// <summary>
/// An interface event with two kinds of listeners: those of the scene set-up (persistent) and
/// those added at run time. <see cref="RemoveAllListeners"/> removes only the run-time ones.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> persistent = [];
    private readonly List<Action> runtime = [];

    public int PersistentCount => persistent.Count;

    public int RuntimeCount => runtime.Count;

    public void AddPersistentListener(Action listener) => persistent.Add(listener);

    public void AddListener(Action listener) => runtime.Add(listener);

    public void RemoveListener(Action listener) => runtime.Remove(listener);

    public void RemoveAllListeners() => runtime.Clear();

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

    public void AddPersistentListener(Action<T> listener) => persistent.Add(listener);

    public void AddListener(Action<T> listener) => runtime.Add(listener);

    public void RemoveListener(Action<T> listener) => runtime.Remove(listener);

    public void RemoveAllListeners() => runtime.Clear();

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
