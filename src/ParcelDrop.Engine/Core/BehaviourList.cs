namespace ParcelDrop.Engine;

/// Ordered list of components for one callback. Removal leaves a hole that is closed after the pass,
/// so components can enable and disable each other mid-iteration without allocations.
internal sealed class BehaviourList
{
    Component?[] _items = new Component?[64];
    int _count, _holes;

    public int Count => _count;
    public Component? this[int i] => _items[i];

    public void Add(Component c, ref int slot)
    {
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// Closes holes; call only outside iteration. The slot field is chosen by the caller.
    public void Compact(SlotSelector selector)
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            selector(c) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public delegate ref int SlotSelector(Component c);
}
