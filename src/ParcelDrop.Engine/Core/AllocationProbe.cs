namespace ParcelDrop.Engine;

/// Finds who allocates in steady frames: while set on the runtime, every callback of the frame
/// loop is bracketed by the thread's allocation counter and the bytes are summed by the callee's
/// type and stage. Brackets nest (a physics step holds the contact callbacks it makes); each
/// counts only what its inner brackets did not, so no byte is counted twice. Off (null) in play;
/// the benchmarks switch it on.
public sealed class AllocationProbe
{
    readonly Dictionary<(object, FramePhase), (long bytes, long calls)> _sums = new();
    // This frame's readings, kept apart until the frame is known to be a steady one.
    readonly List<((object, FramePhase) key, long bytes)> _frame = new(256);

    /// Only counted while on, so loads between the measured frames stay out.
    public bool on = true;

    // Bytes taken by the brackets inside each open one.
    readonly long[] _inner = new long[64];
    int _depth;

    static long Now => GC.GetAllocatedBytesForCurrentThread();

    /// Opens a bracket; the reading goes to the Add that closes it.
    public long Mark()
    {
        if (_depth < _inner.Length) _inner[_depth] = 0;
        _depth++;
        return Now;
    }

    /// Closes the bracket opened at mark: what it allocated, less its inner brackets' share, goes
    /// to who's type, or to who itself when it is a name.
    public void Add(object who, FramePhase phase, long mark)
    {
        long total = Now - mark;
        _depth--;
        long own = total - (_depth >= 0 && _depth < _inner.Length ? _inner[_depth] : 0);
        if (_depth > 0 && _depth <= _inner.Length) _inner[_depth - 1] += total;
        if (!on || own == 0) return;
        _frame.Add(((who is string ? who : who.GetType(), phase), own));
    }

    /// Counts the frame's readings (keep false: the frame was a one-off, such as a scene load).
    public void EndFrame(bool keep = true)
    {
        _depth = 0;
        if (keep)
            foreach (var (key, bytes) in _frame)
            {
                var (b, n) = _sums.GetValueOrDefault(key);
                _sums[key] = (b + bytes, n + 1);
            }
        _frame.Clear();
    }

    /// The biggest allocators first: type, stage, bytes and the calls that allocated.
    public IEnumerable<(string name, FramePhase phase, long bytes, long calls)> Top(int count) =>
        _sums.OrderByDescending(p => p.Value.bytes).Take(count)
            .Select(p => (p.Key.Item1 is Type t ? t.FullName ?? t.Name : (string)p.Key.Item1, p.Key.Item2, p.Value.bytes, p.Value.calls));
}
