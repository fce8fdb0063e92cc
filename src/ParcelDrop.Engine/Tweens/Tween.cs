using System.Numerics;

namespace ParcelDrop.Engine;

/// An animation of one value over time. Build with Tween.To and the Transform extensions, chain
/// with Tween.Sequence. Kill stops it where it is; Complete jumps to the end and runs the callbacks.
public abstract partial class Tween
{
    internal TweenManager? _manager;
    internal Sequence? _parent;
    internal float _elapsed;
    int _loop;
    bool _started;
    Action? _onUpdate, _onComplete, _onKill;

    public float duration { get; protected set; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Ease.Linear;
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public bool isRealTime { get; private set; }
    public object? target { get; private set; }
    public object? id { get; private set; }
    public bool IsActive { get; internal set; }
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = Math.Max(0f, seconds); return this; }
    /// Loops: 1 plays once, -1 repeats until killed.
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }
    /// Real time ignores the time scale.
    public Tween SetUpdate(bool realTime) { isRealTime = realTime; return this; }
    public Tween SetTarget(object? t) { target = t; return this; }
    public Tween SetId(object? value) { id = value; return this; }
    public Tween OnUpdate(Action a) { _onUpdate += a; return this; }
    public Tween OnComplete(Action a) { _onComplete += a; return this; }
    public Tween OnKill(Action a) { _onKill += a; return this; }

    /// Total length with all finite loops, not counting the delay.
    public float TotalDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    /// Stops without completing, unless complete is true.
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        Deactivate();
    }

    /// Jumps to the end value, runs the update and completion callbacks, then stops.
    public void Complete()
    {
        if (!IsActive) return;
        EnsureStarted();
        float end = loops < 0 ? duration : TotalDuration;
        Goto(end);
        IsComplete = true;
        Invoke(_onUpdate);
        Invoke(_onComplete);
        Deactivate();
    }

    void Deactivate()
    {
        IsActive = false;
        _manager?.MarkDirty();
        Invoke(_onKill);
    }

    /// Advances by dt seconds; returns true when the tween has finished.
    internal bool Advance(float dt)
    {
        _elapsed += dt;
        if (_elapsed < delay) return false;
        EnsureStarted();
        float p = _elapsed - delay;
        float total = TotalDuration;
        bool done = p >= total;
        Goto(done ? total : p);
        Invoke(_onUpdate);
        if (!IsActive) return true; // killed from its own update callback
        if (done)
        {
            IsComplete = true;
            Invoke(_onComplete);
        }
        return done;
    }

    internal bool Started => _started;

    internal void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        OnStart();
    }

    /// Applies the value at p seconds into the (looped) tween.
    internal void Goto(float p)
    {
        if (duration <= 0f) { Apply(1f); return; }
        int loop = (int)MathF.Floor(p / duration);
        float local = p - loop * duration;
        if (loops > 0 && loop >= loops) { loop = loops - 1; local = duration; }
        if (loop != _loop)
        {
            if (loop > _loop && loopType == LoopType.Restart) OnLoopRestart();
            _loop = loop;
        }
        float t = local / duration;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        Apply(Easing.Evaluate(ease, t));
    }

    static void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Runtime.Report(e, "tween callback"); }
    }

    /// Captures the start value once the delay has passed.
    protected abstract void OnStart();

    /// A restart loop begins again from the start.
    protected virtual void OnLoopRestart() { }

    /// Writes the value for eased progress e (0 = start, 1 = end; may overshoot).
    protected abstract void Apply(float e);

    internal bool TargetGone => target switch
    {
        EngineObject o => o._destroyed,
        Transform t => t.gameObject._destroyed,
        _ => false,
    };
}

/// Tween of one value through a getter and a setter.
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> _get;
    readonly Action<T> _set;
    readonly Func<T, T, float, T> _lerp;
    readonly T _to;
    T _from = default!;

    internal ValueTween(Func<T> get, Action<T> set, T to, float seconds, Func<T, T, float, T> lerp)
    {
        _get = get; _set = set; _to = to; _lerp = lerp;
        duration = Math.Max(0f, seconds);
    }

    public T StartValue => _from;
    public T EndValue => _to;

    protected override void OnStart() => _from = _get();
    protected override void Apply(float e) => _set(_lerp(_from, _to, e));
}

/// A delayed call: nothing is animated, the completion callback is the point.
internal sealed class CallbackTween : Tween
{
    internal CallbackTween(float seconds) { duration = Math.Max(0f, seconds); }
    protected override void OnStart() { }
    protected override void Apply(float e) { }
}

public abstract partial class Tween
{
    static TweenManager M => Runtime.Current.Tweens;

    internal static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    internal static readonly Func<int, int, float, int> LerpInt = static (a, b, t) => (int)MathF.Round(a + (b - a) * t);
    internal static readonly Func<Vector2, Vector2, float, Vector2> LerpV2 = static (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector3, Vector3, float, Vector3> LerpV3 = static (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector4, Vector4, float, Vector4> LerpV4 = static (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t) => Color.LerpUnclamped(a, b, t);
    // Slerp takes the shortest way round.
    internal static readonly Func<Quaternion, Quaternion, float, Quaternion> LerpRotation = static (a, b, t) => Quaternion.Slerp(a, b, t);

    public static ValueTween<float> To(Func<float> get, Action<float> set, float to, float seconds) => M.Add(new ValueTween<float>(get, set, to, seconds, LerpFloat));
    public static ValueTween<int> To(Func<int> get, Action<int> set, int to, float seconds) => M.Add(new ValueTween<int>(get, set, to, seconds, LerpInt));
    public static ValueTween<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float seconds) => M.Add(new ValueTween<Vector2>(get, set, to, seconds, LerpV2));
    public static ValueTween<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float seconds) => M.Add(new ValueTween<Vector3>(get, set, to, seconds, LerpV3));
    public static ValueTween<Vector4> To(Func<Vector4> get, Action<Vector4> set, Vector4 to, float seconds) => M.Add(new ValueTween<Vector4>(get, set, to, seconds, LerpV4));
    public static ValueTween<Color> To(Func<Color> get, Action<Color> set, Color to, float seconds) => M.Add(new ValueTween<Color>(get, set, to, seconds, LerpColor));
    public static ValueTween<Quaternion> To(Func<Quaternion> get, Action<Quaternion> set, Quaternion to, float seconds) => M.Add(new ValueTween<Quaternion>(get, set, to, seconds, LerpRotation));

    /// Fades only the alpha of a colour.
    public static ValueTween<float> ToAlpha(Func<Color> get, Action<Color> set, float alpha, float seconds)
        => To(() => get().a, a => set(get().WithAlpha(a)), alpha, seconds);

    /// Calls action after seconds (game time unless realTime).
    public static Tween DelayedCall(float seconds, Action action, bool realTime = false)
    {
        var t = M.Add(new CallbackTween(seconds));
        t.OnComplete(action).SetUpdate(realTime);
        return t;
    }

    public static Sequence Sequence() => M.Add(new Sequence());

    /// Kills every tween whose target or id is obj. Returns how many.
    public static int KillTweensOf(object obj, bool complete = false) => M.KillWhere(obj, complete);

    public static int KillAll(bool complete = false) => M.KillWhere(null, complete);
}
