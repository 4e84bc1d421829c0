namespace Scripting.Binding;

/// <summary>
/// The C# objects held by Lua userdata, by slot number. A userdata stores only its slot; the
/// slot is freed by the userdata's __gc. Reference-type objects also map back to their slot so
/// that pushing the same object again finds its userdata in the weak cache.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _slots = new object?[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1; // slot 0 is never used
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public object? this[int slot] => (uint)slot < (uint)_slots.Length ? _slots[slot] : null;

    public bool TryGetSlot(object o, out int slot) => _slotOf.TryGetValue(o, out slot);

    public int Add(object o, bool track)
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            slot = _next++;
            if (slot >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }

        _slots[slot] = o;
        Count++;
        if (track) _slotOf[o] = slot;
        return slot;
    }

    public void Remove(int slot)
    {
        if ((uint)slot >= (uint)_slots.Length) return;
        var o = _slots[slot];
        if (o == null) return;
        _slots[slot] = null;
        Count--;
        if (_slotOf.TryGetValue(o, out var s) && s == slot) _slotOf.Remove(o);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _slotOf.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
