namespace Zentari.Pooling;

/// <summary>Marks an object a <see cref="Pool{T}"/> may hold; the pool keeps the flag.</summary>
internal interface IPoolItem
{
    /// <summary>True while the object lies idle in its pool.</summary>
    bool InPool { get; set; }
}

/// <summary>
/// A small thread-safe pool of reusable objects. Each thread keeps one idle object of its own,
/// so that taking and returning one object at a time, as a message handler does, takes no lock
/// and an object given back is not handed to another thread at once; beyond that a shared stack
/// holds at most <c>capacity</c> idle objects, so that a burst does not pin memory for ever. An
/// object returned a second time is ignored: otherwise two users would be handed it at once.
/// </summary>
/// <remarks>
/// The networking layer and the relay messaging client both take it from here, the one project of
/// ours they share (it stays internal to them).
/// </remarks>
internal sealed class Pool<T>(Func<T> create, int capacity = 256, Action<T>? onReturn = null)
    where T : class, IPoolItem
{
    // One pool exists per type, so a thread-static slot per type is a slot per pool.
    [ThreadStatic]
    private static T? local;

    private readonly Stack<T> idle = new();
    private readonly Lock gate = new();

    /// <summary>An idle object, or a new one.</summary>
    public T Take()
    {
        if (local is { } own)
        {
            local = null;
            own.InPool = false;
            return own;
        }

        lock (gate)
        {
            if (idle.TryPop(out var item))
            {
                item.InPool = false;
                return item;
            }
        }

        return create();
    }

    /// <summary>Gives an object back; false (and nothing done) when it was in the pool already.</summary>
    /// <remarks>
    /// The object belongs to the caller until it is back, so its flag needs no lock; a second
    /// return, later or on another thread after the first, finds the flag set.
    /// </remarks>
    public bool Return(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.InPool)
        {
            return false;
        }

        item.InPool = true;
        onReturn?.Invoke(item);
        if (local is null)
        {
            local = item;
            return true;
        }

        lock (gate)
        {
            if (idle.Count < capacity)
            {
                idle.Push(item);
            }
        }

        return true;
    }
}
