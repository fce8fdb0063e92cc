/*
 * A tween whose value is a position on a timeline of other tweens and callbacks. Insert takes a
 * child off the manager's list, so time reaches it only through Apply, which fires the callbacks
 * just crossed and moves each child with Goto. Items are visited in the order they were added, not
 * by start time.
 */
namespace ParcelDrop.Engine;

/// Tweens and callbacks placed on one timeline; Append puts the next item after the end,
/// Join starts it with the previous item.
public sealed class Sequence : Tween
{
    struct Item { public float at; public Tween? tween; public Action? callback; }

    readonly List<Item> _items = new();
    /// <summary>
    /// Set only by Insert, so Join after an interval or callback still lines up with the last
    /// tween.
    /// </summary>
    float _lastStart;
    float _position;

    public Sequence Append(Tween t) => Insert(duration, t);
    public Sequence Join(Tween t) => Insert(_lastStart, t);
    public Sequence AppendInterval(float seconds) { duration += Math.Max(0f, seconds); return this; }
    public Sequence AppendCallback(Action a) => InsertCallback(duration, a);

    public Sequence InsertCallback(float at, Action a)
    {
        _items.Add(new Item { at = at, callback = a });
        duration = Math.Max(duration, at);
        return this;
    }

    public Sequence Insert(float at, Tween t)
    {
        if (t._parent != null) throw new InvalidOperationException("tween already belongs to a sequence");
        // The sequence drives its children; take them off the manager's own list.
        t._manager?.Detach(t);
        t._parent = this;
        t.IsActive = true;
        // An endless child counts as one pass, which keeps the sequence's length finite.
        float len = float.IsInfinity(t.TotalDuration) ? t.duration : t.TotalDuration;
        _items.Add(new Item { at = at, tween = t });
        _lastStart = at;
        // A 1 s tween with a 0.5 s delay placed at 2 extends the end to 3.5.
        duration = Math.Max(duration, at + t.delay + len);
        return this;
    }

    /// <summary>
    /// Starting below zero lets a callback at 0 fire on the first step.
    /// </summary>
    protected override void OnStart() => _position = -1f;

    protected override void OnLoopRestart() => _position = -1f;

    protected override void Apply(float e)
    {
        float time = e * duration;
        bool forward = time >= _position;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.callback != null)
            {
                // Fires when at lies after the previous position and up to the current one, so a
                // callback runs once per forward pass.
                if (forward && _position < it.at && time >= it.at)
                    try { it.callback(); } catch (Exception ex) { Runtime.Report(ex, "sequence callback"); }
                continue;
            }
            var t = it.tween!;
            float local = time - it.at - t.delay;
            if (local < 0f)
            {
                // A child not yet started has captured no start value, so it must not be applied.
                if (!t.Started) continue;
                local = 0f; // playing backwards past its start
            }
            t.EnsureStarted();
            float len = float.IsInfinity(t.TotalDuration) ? t.duration : t.TotalDuration;
            t.Goto(Math.Min(local, len));
        }
        _position = time;
    }
}
