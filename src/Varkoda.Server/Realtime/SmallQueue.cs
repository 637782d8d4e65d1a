namespace Varkoda.Server.Realtime;

/// <summary>
/// A FIFO that holds its first item in a field and makes a queue only for a second one waiting behind it:
/// most connections have one frame or one event at a time, and this costs them no allocation for it.
/// A mutable struct: use it only as a field, under its owner's lock.
/// </summary>
internal struct SmallQueue<T>
    where T : class
{
    private T? _first;
    private Queue<T>? _rest;

    public readonly int Count => (_first is null ? 0 : 1) + (_rest?.Count ?? 0);

    public void Enqueue(T item)
    {
        // The field holds the oldest item, so it takes one only when nothing else waits.
        if (_first is null && (_rest is null || _rest.Count == 0))
        {
            _first = item;
        }
        else
        {
            (_rest ??= new Queue<T>()).Enqueue(item);
        }
    }

    public bool TryDequeue(out T item)
    {
        if (_first is { } first)
        {
            _first = null;
            item = first;
            return true;
        }

        return _rest is not null && _rest.TryDequeue(out item!) || Fail(out item);
    }

    /// <summary>Lets go of the queue a burst grew, once it is empty.</summary>
    public void Trim()
    {
        if (_first is null && _rest is { Count: 0 })
        {
            _rest = null;
        }
    }

    private static bool Fail(out T item)
    {
        item = null!;
        return false;
    }
}
