namespace Zentari.Messaging;

/// <summary>
/// A small thread-safe pool of reusable objects. Each thread keeps one idle object of its own,
/// so that taking and returning one object at a time, as a message handler does, takes no lock;
/// beyond that a shared stack holds at most <see cref="Capacity"/> idle objects so that a burst
/// does not pin memory for ever.
/// </summary>
internal sealed class Pool<T>
    where T : class
{
    private const int Capacity = 256;

    // One pool exists per type, so a thread-static slot per type is a slot per pool.
    [ThreadStatic]
    private static T? _local;

    private readonly Stack<T> _idle = new();
    private readonly Func<T> _create;

    public Pool(Func<T> create) => _create = create;

    public T Take()
    {
        if (_local is { } local)
        {
            _local = null;
            return local;
        }

        lock (_idle)
        {
            if (_idle.Count > 0)
            {
                return _idle.Pop();
            }
        }

        return _create();
    }

    public void Return(T item)
    {
        if (_local is null)
        {
            _local = item;
            return;
        }

        lock (_idle)
        {
            if (_idle.Count < Capacity)
            {
                _idle.Push(item);
            }
        }
    }
}
