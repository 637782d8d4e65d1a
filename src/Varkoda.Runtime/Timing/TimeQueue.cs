namespace Varkoda.Runtime.Timing;

/// <summary>
/// A binary min-heap of items by time. An entry carries the item's stamp when it was queued; an item
/// queued again gets a new stamp, so its old entries are recognised as stale and dropped when they
/// surface instead of being searched for.
/// </summary>
internal sealed class TimeQueue<T> where T : class
{
    private struct Entry
    {
        public double At;
        public T Item;
        public int Stamp;
    }

    private Entry[] _heap = new Entry[16];
    private int _count;

    public int Count => _count;

    public void Push(double at, T item, int stamp)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
        var i = _count++;
        // Sift up.
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heap[parent].At <= at) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = new Entry { At = at, Item = item, Stamp = stamp };
    }

    public bool TryPeek(out double at, out T item, out int stamp)
    {
        if (_count == 0) { at = 0; item = null!; stamp = 0; return false; }
        ref var top = ref _heap[0];
        at = top.At;
        item = top.Item;
        stamp = top.Stamp;
        return true;
    }

    public void Pop()
    {
        var last = _heap[--_count];
        _heap[_count] = default;
        if (_count == 0) return;
        // Sift the last entry down from the root.
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _count) break;
            if (child + 1 < _count && _heap[child + 1].At < _heap[child].At) child++;
            if (last.At <= _heap[child].At) break;
            _heap[i] = _heap[child];
            i = child;
        }
        _heap[i] = last;
    }

    /// <summary>Keeps only the entries <paramref name="keep"/> accepts (used when stale ones pile up).</summary>
    public void Retain(Func<T, int, bool> keep)
    {
        var entries = _heap.AsSpan(0, _count).ToArray();
        Array.Clear(_heap, 0, _count);
        _count = 0;
        foreach (var e in entries)
            if (keep(e.Item, e.Stamp)) Push(e.At, e.Item, e.Stamp);
    }
}
