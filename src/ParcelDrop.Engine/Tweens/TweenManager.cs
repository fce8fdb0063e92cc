namespace ParcelDrop.Engine;

/// Advances the tweens of one runtime after Update; tweens on destroyed targets die quietly.
public sealed class TweenManager
{
    readonly Runtime _rt;
    readonly List<Tween> _active = new();
    bool _dirty;

    internal TweenManager(Runtime rt) => _rt = rt;

    public int Count { get { int n = 0; foreach (var t in _active) if (t.IsActive) n++; return n; } }

    internal T Add<T>(T t) where T : Tween
    {
        t._manager = this;
        t.IsActive = true;
        _active.Add(t);
        return t;
    }

    internal void Detach(Tween t)
    {
        int i = _active.IndexOf(t);
        if (i >= 0) _active.RemoveAt(i);
    }

    internal void MarkDirty() => _dirty = true;

    internal void Advance(float scaledDt, float realDt)
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (!t.IsActive) continue;
            if (t.TargetGone) { t.Kill(); continue; }
            if (t.Advance(t.isRealTime ? realDt : scaledDt) && t.IsActive)
            {
                t.IsActive = false;
                _dirty = true;
            }
        }
        if (_dirty)
        {
            _active.RemoveAll(static t => !t.IsActive);
            _dirty = false;
        }
    }

    internal int KillWhere(object? targetOrId, bool complete)
    {
        // Most calls find nothing to kill (a sound's fade that never ran): say so without the snapshot.
        bool any = false;
        foreach (var t in _active)
            if (Matches(t, targetOrId)) { any = true; break; }
        if (!any) return 0;
        int n = 0;
        // Completion callbacks may start new tweens; walk a snapshot.
        foreach (var t in _active.ToArray())
        {
            if (!Matches(t, targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    static bool Matches(Tween t, object? targetOrId) =>
        t.IsActive && (targetOrId == null || ReferenceEquals(t.target, targetOrId) || Equals(t.id, targetOrId));
}
