namespace Engine;

/// <summary>
/// A list that is walked in passes while the walk changes it: an item added during a pass waits for
/// the next pass, an item removed during a pass is not reached by it, and a pass allocates nothing.
/// Items keep the order they were added in, each at most once (by reference). A removal leaves a hole
/// that passes step over; holes are closed when no pass is running and they fill half the list, so
/// adding and removing stay cheap. For the main thread only.
/// </summary>
/// <example>
/// <code>
/// foreach (var item in list.Walk()) item.Run();
/// </code>
/// </example>
public sealed class PassList<T> where T : class
{
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    private T?[] _items;
    private int _end;
    private int _passes;

    public PassList(int capacity = 16) => _items = new T?[Math.Max(capacity, 4)];

    /// <summary>Items listed now.</summary>
    public int Count => _slots.Count;

    /// <summary>True while a pass runs.</summary>
    public bool IsWalking => _passes > 0;

    public bool Contains(T item) => _slots.ContainsKey(item);

    /// <summary>Appends <paramref name="item"/>; false when it is listed already.</summary>
    public bool Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_slots.ContainsKey(item)) return false;
        if (_end == _items.Length)
        {
            CompactIfSparse();
            if (_end == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_end] = item;
        _slots.Add(item, _end);
        _end++;
        return true;
    }

    /// <summary>Takes <paramref name="item"/> out; a running pass does not reach it. False when it was not listed.</summary>
    public bool Remove(T item)
    {
        if (!_slots.Remove(item, out var slot)) return false;
        _items[slot] = null;
        CompactIfSparse();
        return true;
    }

    /// <summary>Takes every item out; a running pass reaches none of them.</summary>
    public void Clear()
    {
        _slots.Clear();
        Array.Clear(_items, 0, _end);
        if (_passes == 0) _end = 0;
    }

    /// <summary>
    /// Starts a pass over the items listed now, in order. Use it with <c>foreach</c>: ending the loop
    /// (also by an exception) ends the pass. A pass may start inside another.
    /// </summary>
    public Enumerator Walk()
    {
        _passes++;
        return new Enumerator(this, _end);
    }

    private void EndPass()
    {
        _passes--;
        CompactIfSparse();
    }

    private void CompactIfSparse()
    {
        var holes = _end - _slots.Count;
        if (_passes > 0 || holes == 0 || holes * 2 < _end) return;
        var w = 0;
        for (var r = 0; r < _end; r++)
        {
            var item = _items[r];
            if (item == null) continue;
            if (w != r)
            {
                _items[w] = item;
                _slots[item] = w;
            }

            w++;
        }

        Array.Clear(_items, w, _end - w);
        _end = w;
    }

    /// <summary>One pass: the items of the slots that were in use when it began and are still listed.</summary>
    public struct Enumerator : IDisposable
    {
        private readonly PassList<T> _list;
        private readonly int _end;
        private int _next;
        private bool _ended;

        internal Enumerator(PassList<T> list, int end)
        {
            _list = list;
            _end = end;
            Current = null!;
        }

        public T Current { get; private set; }

        public readonly Enumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            while (_next < _end)
            {
                // Read through the list each time: an item added by the body may have grown the array.
                var item = _list._items[_next++];
                if (item == null) continue;
                Current = item;
                return true;
            }

            return false;
        }

        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            _list.EndPass();
        }
    }
}
