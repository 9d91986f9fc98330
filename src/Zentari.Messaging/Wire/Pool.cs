namespace Zentari.Messaging;

/// <summary>
/// A small thread-safe pool of reusable objects. It keeps at most <see cref="Capacity"/> idle
/// objects so that a burst does not pin memory for ever.
/// </summary>
internal sealed class Pool<T>
    where T : class
{
    private const int Capacity = 256;
    private readonly Stack<T> _idle = new();
    private readonly Func<T> _create;

    public Pool(Func<T> create) => _create = create;

    public T Take()
    {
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
        lock (_idle)
        {
            if (_idle.Count < Capacity)
            {
                _idle.Push(item);
            }
        }
    }
}
