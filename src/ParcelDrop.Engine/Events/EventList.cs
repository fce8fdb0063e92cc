namespace ParcelDrop.Engine;

/// Callbacks called in the order of adding. A callback may add or remove callbacks (itself included)
/// while the list is being called: removed ones that have not run yet are skipped, added ones run
/// from the next call on. A throwing callback is logged and the rest still run.
public abstract class EventListBase<TDelegate> where TDelegate : Delegate
{
    protected readonly List<TDelegate?> _items = new();
    int _depth;
    bool _holes;

    public int Count { get { int n = 0; foreach (var d in _items) if (d != null) n++; return n; } }

    public void Add(TDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(callback);
    }

    /// Removes the most recently added matching callback; true if one was found.
    public bool Remove(TDelegate callback)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i] is { } d && d.Equals(callback))
            {
                if (_depth > 0) { _items[i] = null; _holes = true; }
                else _items.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public void Clear()
    {
        if (_depth > 0) { for (int i = 0; i < _items.Count; i++) _items[i] = null; _holes = true; }
        else _items.Clear();
    }

    protected int BeginCall() { _depth++; return _items.Count; }

    protected void EndCall()
    {
        if (--_depth == 0 && _holes)
        {
            _items.RemoveAll(static d => d == null);
            _holes = false;
        }
    }

    protected static void Report(Exception e) => Runtime.Report(e, "event callback");
}

/// Parameterless event list.
public sealed class EventList : EventListBase<Action>
{
    public void Invoke()
    {
        int n = BeginCall();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = _items[i];
                if (d == null) continue;
                try { d(); } catch (Exception e) { Report(e); }
            }
        }
        finally { EndCall(); }
    }
}

/// Event list with one argument.
public sealed class EventList<T> : EventListBase<Action<T>>
{
    public void Invoke(T arg)
    {
        int n = BeginCall();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = _items[i];
                if (d == null) continue;
                try { d(arg); } catch (Exception e) { Report(e); }
            }
        }
        finally { EndCall(); }
    }
}

/// Event list with two arguments.
public sealed class EventList<T1, T2> : EventListBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        int n = BeginCall();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = _items[i];
                if (d == null) continue;
                try { d(a, b); } catch (Exception e) { Report(e); }
            }
        }
        finally { EndCall(); }
    }
}
