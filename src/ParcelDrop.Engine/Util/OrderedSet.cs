namespace ParcelDrop.Engine;

/// A set of objects by reference that iterates in an order fixed by its adds and removes alone.
/// A HashSet of objects without their own hash iterates by identity hash, which differs from one
/// process to the next, and so would the order of anything done while walking it.
public sealed class OrderedSet<T> where T : class
{
    readonly List<T> _items = new();
    readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    public bool Contains(T item) => _index.ContainsKey(item);

    public bool Add(T item)
    {
        if (!_index.TryAdd(item, _items.Count)) return false;
        _items.Add(item);
        return true;
    }

    /// Moves the last item into the removed one's slot: O(1), and the same order every run.
    public bool Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return false;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
        return true;
    }

    public void Clear() { _items.Clear(); _index.Clear(); }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}
